/*
 * Checks ScrollView under taps, drags, flicks, the wheel and direct positioning, and
 * VerticalLayout, which stacks the scrolled rows. Build makes a viewport over twenty button rows
 * and counts their clicks in _clicks, which lets a test tell a scroll from a tap; LoadLayout makes
 * a bare layout for the stacking tests. Input is queued and followed by steps of 1/60 second.
 * Offset is 0 at the top and grows to Range at the bottom, while NormalizedPosition runs the other
 * way, from 1 to 0.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

public sealed class ScrollViewTests : UiFixture
{
    // A 600 x 800 viewport centred on the screen: its top edge is at y = 1360.
    private static readonly Vector2 Center = new(540, 960);
    private const float ViewportTop = 1360;
    private const int Items = 20;
    private const float ItemHeight = 100;
    /// <summary>
    /// 2000 of rows less the 800 of the viewport: 1200.
    /// </summary>
    private const float Range = Items * ItemHeight - 800;

    private ScrollView _scroll = null!;
    private readonly int[] _clicks = new int[Items];

    private void Build()
    {
        LoadCanvas(canvas =>
        {
            var view = Panel("Scroll", canvas, Center, new Vector2(600, 800));
            view.GetComponent<Image>()!.Color = Color.Clear;
            var content = SceneObject.Ui("Content", view);
            // The height starts at zero; VerticalLayout sets it to the sum of the rows, and the
            // scroll range follows from that.
            content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 0), pivot: new Vector2(0.5f, 1));
            content.AddComponent<VerticalLayout>();
            for (int i = 0; i < Items; i++)
            {
                var item = SceneObject.Ui($"Item{i}", content);
                item.Rect!.SizeDelta = new Vector2(0, ItemHeight);
                item.AddComponent<Image>();
                // A for loop has one variable for all its passes. Captured directly, it would be
                // 20 by the time of a click, past the end of _clicks.
                int index = i;
                item.AddComponent<Button>().OnClick.AddListener(() => _clicks[index]++);
            }
            _scroll = view.AddComponent<ScrollView>(s => s.Content = content.Rect);
        });
        Step();
    }

    /// <summary>
    /// Where row i lies while the offset is 0: row 2 is at 1360 - 50 - 200 = 1110. The point is
    /// fixed on the screen and does not follow a scroll.
    /// </summary>
    private static Vector2 ItemCenter(int i) => new(540, ViewportTop - ItemHeight / 2 - i * ItemHeight);

    [Fact]
    public void The_viewport_clips_and_a_tap_still_reaches_the_button_under_it()
    {
        Build();
        // Build adds no RectMask, so it has to come with the ScrollView.
        Assert.NotNull(_scroll.SceneObject.GetComponent<RectMask>());
        Assert.Equal(Range, _scroll.ScrollRange, 2);

        Tap(ItemCenter(2));

        Assert.Equal(1, _clicks[2]);
        Assert.Equal(1, _clicks.Sum());
        // Item 10 lies below the viewport: the mask keeps it from being tapped.
        Tap(ItemCenter(10));
        // Its centre would be at y = 310, under the viewport's lower edge at 560.
        Assert.Equal(0, _clicks[10]);
    }

    [Fact]
    public void A_row_scrolled_out_of_the_viewport_cannot_be_tapped_and_the_row_now_under_the_pointer_can()
    {
        Build();
        Tap(ItemCenter(0));
        Assert.Equal(1, _clicks[0]);

        // 1 - 300 / 1200 = 0.75, which moves the content up by 300.
        _scroll.NormalizedPosition = 1f - 300f / Range;
        Step();

        // Row 1 now lies 150 units above the viewport's top edge, row 3 where row 0 was.
        Tap(ItemCenter(0) + new Vector2(0, 200));
        Tap(ItemCenter(0));
        // Row 0 keeps its click from before the scroll and row 3 has the one from after it; the
        // tap above the viewport adds none.
        Assert.Equal(new[] { 1, 0, 0, 1 }, _clicks.Take(4));
        Assert.Equal(2, _clicks.Sum());
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_the_list_and_clicks_nothing()
    {
        Build();

        Drag(ItemCenter(1), ItemCenter(1) + new Vector2(0, 300), moves: 5, release: false);
        // The drag starts at the first move (60 px, past the threshold) and follows the pointer from there.
        Assert.Equal(240, _scroll.Offset, 2);
        Assert.True(_scroll.IsDragging);
        // The row where the press began is plain white, so its button no longer looks pressed once
        // the drag has taken over.
        Assert.Equal(Vector4.One, ToVector(_scroll.Content!.Owner.Children[1].GetComponent<Image>()!.Color));

        Input.PointerUp(ItemCenter(1) + new Vector2(0, 300));
        Step(120);
        Assert.Equal(0, _clicks.Sum());
        // The list may glide on after the release, so only the bounds are fixed: it must not fall
        // back below 240 or pass the end.
        Assert.InRange(_scroll.Offset, 240, Range);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_softly_and_springs_back_on_release()
    {
        Build();

        Drag(Center, Center - new Vector2(0, 600), moves: 6, release: false);
        // The five moves after the one that starts the drag pull 500 past the top. The content
        // must give way by at least 50 but resist enough to stay within 400.
        Assert.InRange(_scroll.Offset, -400, -50);

        Input.PointerUp(Center - new Vector2(0, 600));
        Step(60);
        Assert.Equal(0, _scroll.Offset, 2);
        Assert.Equal(1, _scroll.NormalizedPosition);
    }

    [Fact]
    public void A_flick_keeps_gliding_after_release_and_stops_within_the_range()
    {
        Build();
        Drag(Center, Center + new Vector2(0, 300), moves: 3);
        // Drag steps one frame after the release, so the first frame of gliding may already be
        // included.
        float atRelease = _scroll.Offset;

        Step(10);
        Assert.True(_scroll.Offset > atRelease + 50, $"glided from {atRelease} to {_scroll.Offset}");

        // Ten seconds are enough for the list to come to rest, with a velocity of exactly 0 and
        // not just a small one.
        Step(600);
        Assert.InRange(_scroll.Offset, 0, Range + 0.01f);
        Assert.Equal(0, _scroll.Velocity);
    }

    [Fact]
    public void A_tap_on_a_gliding_list_stops_it_and_taps_no_row()
    {
        Build();
        Drag(Center, Center + new Vector2(0, 300), moves: 3);
        Step(5);
        // Makes sure the list is still moving. Had it already stopped, the tap below would rightly
        // click a row.
        Assert.True(_scroll.Velocity > 50, $"glides at {_scroll.Velocity}");

        Tap(ItemCenter(3));
        float stoppedAt = _scroll.Offset;
        // Any speed left after the tap would show as a changed offset during these frames.
        Step(30);

        Assert.Equal(0, _clicks.Sum());
        Assert.Equal(0, _scroll.Velocity);
        Assert.Equal(stoppedAt, _scroll.Offset, 3);
        Assert.Equal(Vector4.One, ToVector(_scroll.Content!.Owner.Children[4].GetComponent<Image>()!.Color));

        // Standing still, the list lets the next tap through to the row.
        Tap(ItemCenter(3));
        // The sum is checked because the row under this point depends on how far the list glided.
        Assert.Equal(1, _clicks.Sum());
    }

    [Fact]
    public void The_wheel_and_the_normalized_position_scroll_within_the_range()
    {
        Build();

        Input.Wheel(Center, -2);
        Step();
        // A negative wheel amount scrolls towards the end, one WheelStep per unit.
        Assert.Equal(2 * _scroll.WheelStep, _scroll.Offset, 2);

        Input.Wheel(Center, 5);
        Step();
        // Five units back from two would pass the top; the wheel stops at 0 and does not stretch
        // the content as a drag does.
        Assert.Equal(0, _scroll.Offset, 2);

        _scroll.NormalizedPosition = 0;
        // Read before any step: setting NormalizedPosition moves the content at once. The frames
        // that follow must leave it there.
        Assert.Equal(Range, _scroll.Offset, 2);
        Assert.Equal(0, _scroll.NormalizedPosition, 3);
        Step(30);
        Assert.Equal(Range, _scroll.Offset, 2);
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_and_fits_its_height()
    {
        var children = new SceneObject[3];
        var content = LoadLayout(children);
        // With its pivot in a corner, this child would end up elsewhere if the layout placed
        // pivots without allowing for where they sit.
        children[2].Rect!.Pivot = Vector2.Zero;
        Step();
        // Content's top-left corner: x = 100, y = 1920 - 100.
        const float left = 100, top = 1820;

        Assert.Equal(30 + 100 + 5 + 50 + 40, content.Rect!.Size.Y, 3);
        // A Rect is given by its lower left corner: the first child starts 30 below the top and is
        // 100 high, so y is top - 130. The width is 600 less 10 and 20. The last child follows
        // after a spacing of 5, ending at 130 + 5 + 50 = 185, as the inactive one takes no room.
        Assert.Equal(new Rect(left + 10, top - 130, 570, 100), Round(children[0].Rect!.CanvasBounds));
        Assert.Equal(new Rect(left + 10, top - 185, 570, 50), Round(children[2].Rect!.CanvasBounds));

        children[1].SetActive(true);
        Step();
        // The middle child now fills 135 to 235 below the top and pushes the last one down by 105.
        Assert.Equal(new Rect(left + 10, top - 235, 570, 100), Round(children[1].Rect!.CanvasBounds));
        Assert.Equal(new Rect(left + 10, top - 290, 570, 50), Round(children[2].Rect!.CanvasBounds));
    }

    // Layout runs only after a change; each kind of change must still reach it.
    [Theory]
    [InlineData("ChildResized", 325, 235)]
    [InlineData("ChildAdded", 290, 200)]
    [InlineData("ChildDestroyed", 120, 30)]
    [InlineData("Reordered", 225, 30)]
    [InlineData("SpacingChanged", 235, 145)]
    public void Vertical_layout_lays_out_again_after_a_change(string change, float height, float lastChildTopBelowTop)
    {
        var children = new SceneObject[3];
        var content = LoadLayout(children);
        Step();
        Assert.Equal(225, content.Rect!.Size.Y, 3);

        var layout = content.GetComponent<VerticalLayout>()!;
        // In ChildResized the height becomes 30 + 200 + 5 + 50 + 40 = 325 and the last child
        // starts at 30 + 200 + 5 = 235. The default arm serves SpacingChanged, and would also take
        // a misspelt name.
        Action apply = change switch
        {
            "ChildResized" => () => children[0].Rect!.SizeDelta = new Vector2(0, 200),
            "ChildAdded" => () => SceneObject.Ui("Added", content).Rect!.SizeDelta = new Vector2(0, 60),
            "ChildDestroyed" => () => children[0].Destroy(),
            "Reordered" => () => children[2].SetAsFirstSibling(),
            _ => () => layout.Spacing = 15,
        };
        apply();
        // The added child is last at first. Moved to the front it pushes children[2] down to 30 +
        // 60 + 5 + 100 + 5 = 200; left at the end, it would change only the height.
        if (change == "ChildAdded") content.Children[^1].SetParent(content, 0);
        Step(2);

        Assert.Equal(height, content.Rect.Size.Y, 3);
        Assert.Equal(1820 - lastChildTopBelowTop, children[2].Rect!.CanvasBounds.Max.Y, 2);
    }

    /// <summary>
    /// A layout with padding (left 10, right 20, top 30, bottom 40) and spacing 5, its top-left corner at
    /// (100, 1820), stacking children 100, 100 (inactive) and 50 high.
    /// </summary>
    private SceneObject LoadLayout(SceneObject[] children)
    {
        SceneObject content = null!;
        LoadCanvas(canvas =>
        {
            content = SceneObject.Ui("Content", canvas);
            content.Rect!.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(600, 0), pivot: new Vector2(0, 1));
            content.AddComponent<VerticalLayout>(l =>
            {
                l.Padding = new Padding { Left = 10, Right = 20, Top = 30, Bottom = 40 };
                l.Spacing = 5;
            });
            // Fills the caller's array, whose length decides how many children there are. It needs
            // at least two, since the second is switched off below.
            for (int i = 0; i < children.Length; i++)
            {
                children[i] = SceneObject.Ui($"Child{i}", content);
                children[i].Rect!.SizeDelta = new Vector2(0, i == 2 ? 50 : 100);
            }
            children[1].SetActive(false);
        });
        return content;
    }

    /// <summary>
    /// Whole rects are compared without a tolerance, so float noise is rounded away first.
    /// </summary>
    private static Rect Round(Rect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// Lets a colour be compared with Vector4.One, which is opaque white.
    /// </summary>
    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
