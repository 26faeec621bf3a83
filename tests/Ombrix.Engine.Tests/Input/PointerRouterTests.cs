/*
 * Checks how pointer input finds its target and turns into presses, taps, drags and scrolls. Tests
 * build a small canvas with listening probes, feed input through the fixture and compare the
 * shared Heard list with the exact events expected, order included. The cases cover layering and
 * masks, the drag threshold, bubbling to parents, interception, throwing listeners and who owns a
 * drag inside a scrolling list. The probes at the end each implement a different set of drag
 * interfaces, because the router picks a receiver by what it handles.
 */
using System.Numerics;
using Ombrix.Engine.Tests.UI;

namespace Ombrix.Engine.Tests.Input;

public sealed class PointerRouterTests : UiFixture
{
    private static readonly Vector2 Center = new(540, 960);

    // Probe point: inside A and B (both 400 x 400 at the centre) but outside the 100 x 100 holder of B.
    private static readonly Vector2 Point = Center + new Vector2(150, 0);

    /// <summary>Canvas → A (panel), then Holder (no graphic) → B (panel), so B lies above A.</summary>
    private sealed record Layers(SceneObject A, SceneObject Holder, SceneObject B, SceneObject OtherCanvas);

    /// <summary>
    /// One change per case, applied to the finished layers. When B stops being hit the tap falls to
    /// A, unless B's group swallows it or the other canvas is on top.
    /// </summary>
    private static readonly Dictionary<string, Action<Layers>> Cases = new()
    {
        ["LaterSiblingOnTop"] = _ => { },
        ["RaycastTargetOffPassesThrough"] = l => l.B.GetComponent<Image>()!.RaycastTarget = false,
        ["InactiveIgnored"] = l => l.B.SetActive(false),
        ["DisabledGraphicIgnored"] = l => l.B.GetComponent<Image>()!.Enabled = false,
        ["GroupNotBlockingPassesThrough"] = l => l.Holder.AddComponent<UIGroup>(g => g.BlocksRaycasts = false),
        ["GroupNotInteractableSwallows"] = l => l.Holder.AddComponent<UIGroup>(g => g.Interactable = false),
        ["MaskClipsOutsideItsRect"] = l => l.Holder.AddComponent<RectMask>(),
        ["MaskClipsANestedCanvasBelowIt"] = l =>
        {
            l.Holder.AddComponent<RectMask>();
            // Turns B into a nested canvas under the masked holder; the mask must still cut it to
            // 100 x 100, so the point falls through to A.
            l.B.AddComponent<Canvas>();
        },
        ["HigherSortOrderCanvasWins"] = l => l.OtherCanvas.GetComponent<Canvas>()!.SortOrder = 1,
        ["LowerSortOrderCanvasLoses"] = l => l.OtherCanvas.GetComponent<Canvas>()!.SortOrder = -1,
    };

    [Theory]
    [InlineData("LaterSiblingOnTop", "B")]
    [InlineData("RaycastTargetOffPassesThrough", "A")]
    [InlineData("InactiveIgnored", "A")]
    [InlineData("DisabledGraphicIgnored", "A")]
    [InlineData("GroupNotBlockingPassesThrough", "A")]
    [InlineData("GroupNotInteractableSwallows", null)]
    [InlineData("MaskClipsOutsideItsRect", "A")]
    [InlineData("MaskClipsANestedCanvasBelowIt", "A")]
    [InlineData("HigherSortOrderCanvasWins", "C")]
    [InlineData("LowerSortOrderCanvasLoses", "B")]
    public void The_topmost_hit_graphic_gets_the_tap(string caseName, string? expected)
    {
        // The other canvas is an earlier root, so with equal sort orders it lies below.
        var other = SceneObject.Ui("Other");
        other.AddComponent<Canvas>();
        // C has the same place and size as A, so the order of the canvases alone decides whether
        // it is hit.
        ListenTaps(Panel("C", other, Center, new Vector2(400, 400)), "C");
        Layers? layers = null;
        LoadCanvas(canvas =>
        {
            var a = Panel("A", canvas, Center, new Vector2(400, 400));
            var holder = Panel("Holder", canvas, Center, new Vector2(100, 100), graphic: false);
            var b = Panel("B", holder, new Vector2(50, 50), new Vector2(400, 400));
            ListenTaps(a, "A");
            ListenTaps(b, "B");
            layers = new Layers(a, holder, b, other);
        }, other);
        Cases[caseName](layers!);

        Tap(Point);

        // An expected null means that nobody hears the tap, not even A beneath the group that
        // swallowed it.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { $"{expected}:tap" }, Heard);
        // Asks the raycaster directly as well, so that routing and hit testing cannot disagree
        // unnoticed.
        Assert.Equal(expected, UIRaycaster.Raycast(Point).Target?.Name);
    }

    [Theory]
    [InlineData(1080, 1920, 19, false)] // threshold 20 px
    [InlineData(1080, 1920, 21, true)]
    [InlineData(540, 960, 9, false)] // threshold 10 px
    [InlineData(540, 960, 11, true)]
    [InlineData(270, 480, 7, true)] // 5 px would be too small: at least 6
    [InlineData(270, 480, 5, false)]
    public void A_press_becomes_a_drag_only_past_the_threshold(int width, int height, float move, bool drags)
    {
        // Comes before the canvas is loaded, so the scene is built for this size. The threshold
        // follows the screen: 20 px at 1080 wide, 10 at 540, and at 270 the computed 5 is raised
        // to 6.
        UseScreen(width, height);
        Probe? probe = null;
        LoadCanvas(canvas =>
        {
            var full = SceneObject.Ui("Full", canvas);
            full.Rect!.Stretch();
            full.AddComponent<Image>();
            probe = Listen(full, "P");
        });
        var start = new Vector2(width / 2f, height / 2f);

        // A single move carries the whole distance, so it yields at most one drag event.
        Drag(start, start + new Vector2(0, move), moves: 1);

        // Once a drag has begun, the release comes before the drag's end and no tap follows.
        var expected = drags
            ? new[] { "P:press", "P:dragbegin", "P:drag", "P:release", "P:dragend" }
            : new[] { "P:press", "P:release", "P:tap" };
        Assert.Equal(expected, Heard);
        // The last event is the drag's end or the tap. Either must still carry the point of the
        // original press.
        var last = probe!.Events[^1];
        Assert.Equal(start, last.PressPosition);
        Assert.Equal(start + new Vector2(0, move), last.Position);
        // Event 2 is the first drag; its delta is the full move, with the threshold not taken off.
        if (drags) Assert.Equal(new Vector2(0, move), probe.Events[2].Delta);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        LoadCanvas(canvas =>
        {
            // Without a graphic the parent is never hit itself, so what it hears has bubbled up
            // from the child.
            var parent = Panel("Parent", canvas, Center, new Vector2(600, 600), graphic: false);
            Listen(parent, "P");
            var child = Panel("Child", parent, new Vector2(300, 300), new Vector2(200, 200));
            ListenTaps(child, "C");
        });

        Tap(Center);
        // The child handles taps only, so press and release go on to the parent while the tap
        // stops at the child.
        Assert.Equal(new[] { "P:press", "P:release", "C:tap" }, Heard);

        Heard.Clear();
        Drag(Center, Center + new Vector2(0, 100), moves: 2);
        // The first move both begins the drag and counts as a move, hence one begin and two drags.
        Assert.Equal(new[] { "P:press", "P:dragbegin", "P:drag", "P:drag", "P:release", "P:dragend" }, Heard);

        Heard.Clear();
        // Wheel input is queued too and reaches its handler only with the next step.
        Input.Wheel(Center, -1);
        Step();
        Assert.Equal(new[] { "P:scroll -1" }, Heard);
    }

    [Fact]
    public void Every_handler_on_the_nearest_handling_object_hears_the_tap_but_its_parents_do_not()
    {
        LoadCanvas(canvas =>
        {
            var parent = Panel("Parent", canvas, Center, new Vector2(600, 600), graphic: false);
            ListenTaps(parent, "P");
            var button = Panel("Button", parent, new Vector2(300, 300), new Vector2(200, 200));
            ListenTaps(button, "Click");
            ListenTaps(button, "Sound");
        });

        Tap(Center);
        // Both handlers sit on one object and hear the tap in the order they were added; P, one
        // level up, hears nothing.
        Assert.Equal(new[] { "Click:tap", "Sound:tap" }, Heard);
    }

    [Fact]
    public void A_release_over_another_tap_handler_is_no_tap()
    {
        LoadCanvas(canvas =>
        {
            ListenTaps(Panel("Left", canvas, new Vector2(300, 960), new Vector2(200, 200)), "L");
            ListenTaps(Panel("Right", canvas, new Vector2(780, 960), new Vector2(200, 200)), "R");
        });
        // Far above the 480 px travelled, so the gesture never becomes a drag. The missing tap is
        // then due to the release landing on another handler.
        Router.DragThresholdPixels = 10_000;

        Drag(new Vector2(300, 960), new Vector2(780, 960), moves: 1);

        Assert.Empty(Heard);
        Assert.False(PointerRouter.IsPointerDown);
    }

    [Fact]
    public void Pointer_state_is_exposed_while_held()
    {
        // The canvas is empty, which shows that the pointer state is tracked even when nothing is
        // hit.
        LoadCanvas(_ => { });
        var p = new Vector2(100, 200);

        Drag(p, p + new Vector2(0, 200), moves: 2, release: false);
        Assert.True(PointerRouter.IsPointerDown);
        Assert.True(PointerRouter.IsDragging);
        Assert.Equal(p + new Vector2(0, 200), PointerRouter.CurrentPosition);

        Input.PointerUp(p);
        Step();
        Assert.False(PointerRouter.IsPointerDown);
        Assert.False(PointerRouter.IsDragging);
    }

    [Fact]
    public void An_intercept_takes_input_from_the_game_and_ends_a_press_it_cuts_into()
    {
        LoadCanvas(canvas => Listen(Panel("Full", canvas, Center, new Vector2(1080, 1920)), "P"));
        var overlay = new List<PointerAction>();
        bool overlayShown = true;
        // Returning true keeps the event from the game and false lets it through; the flag lets
        // the test open and close the overlay between events.
        PointerRouter.Intercept = e =>
        {
            if (!overlayShown) return false;
            overlay.Add(e.Action);
            return true;
        };

        Tap(Center);
        Assert.Empty(Heard);
        Assert.Equal(new[] { PointerAction.Down, PointerAction.Up }, overlay);

        // The overlay closes, the player presses and drags, then the overlay opens mid-drag.
        overlayShown = false;
        Drag(Center, Center + new Vector2(0, 100), moves: 1, release: false);
        overlayShown = true;
        // The overlay takes this move. The router answers by ending the game's press, so the panel
        // hears a release and a drag end but no second drag.
        Input.PointerMove(Center + new Vector2(0, 200));
        Step();

        Assert.Equal(new[] { "P:press", "P:dragbegin", "P:drag", "P:release", "P:dragend" }, Heard);
        // No pointer-up was ever sent; the interception alone ended the press.
        Assert.False(PointerRouter.IsPointerDown);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_router_keeps_working()
    {
        Button? button = null;
        LoadCanvas(canvas => button = Panel("Button", canvas, Center, new Vector2(200, 200)).AddComponent<Button>());
        int clicks = 0;
        // Added first, so the count of the second listener shows that a throw does not stop the
        // listeners after it.
        button!.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);

        Tap(Center);
        Tap(Center);

        Assert.Equal(2, clicks);
        // One error for each of the two taps, so the failing listener stays registered and is
        // called again.
        Assert.Equal(2, Lines.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom")));
    }

    /// <summary>A list (scroll view) with a card inside that handles dragging, and nothing else, in its own way.</summary>
    private (ScrollView List, SceneObject Card) CardInList(Func<SceneObject, Component> listenCard)
    {
        ScrollView? list = null;
        SceneObject? card = null;
        LoadCanvas(canvas =>
        {
            var view = Panel("List", canvas, Center, new Vector2(600, 800));
            var content = SceneObject.Ui("Content", view);
            // The content hangs from the list's top edge at y = 1360 and is 2000 high against a
            // view of 800, which leaves 1200 units to scroll. An offset of zero is therefore a
            // real result and not a lack of room.
            content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 2000), pivot: new Vector2(0.5f, 1));
            // The content's bottom is at 1360 - 2000 = -640, so 1600 above it is y = 960: the card
            // sits right under the screen centre where the tests press.
            card = Panel("Card", content, new Vector2(300, 1600), new Vector2(400, 400));
            listenCard(card);
            list = view.AddComponent<ScrollView>(s => s.Content = content.Rect);
        });
        return (list!, card!);
    }

    [Theory]
    [InlineData(false, "C:drag C:drag C:drag")]
    [InlineData(true, "C:dragbegin C:drag C:drag C:drag C:dragend")]
    public void A_drag_belongs_to_the_card_that_handles_it_and_the_list_around_it_gets_none(bool wholeDrag, string expected)
    {
        // The second probe has no begin or end handler. The list must still get no part of the
        // gesture, even the begin and end that the card ignores.
        var (list, _) = CardInList(card => wholeDrag
            ? card.AddComponent<DragProbe>(p => (p.Name, p.Heard) = ("C", Heard))
            : card.AddComponent<MoveProbe>(p => (p.Name, p.Heard) = ("C", Heard)));

        Drag(Center, Center + new Vector2(0, 300), moves: 3, release: false);
        // Checked while the pointer is still down, because a release would end the list's drag and
        // hide a wrong owner.
        Assert.False(list.IsDragging);
        Input.PointerUp(Center + new Vector2(0, 300));
        // Thirty frames give any leftover inertia time to show up as an offset or velocity.
        Step(30);

        Assert.Equal(expected.Split(' '), Heard);
        Assert.Equal(0, list.Offset, 3);
        Assert.Equal(0, list.Velocity);
    }

    [Theory]
    [InlineData(false, "C:dragbegin C:drag C:dragend")]
    [InlineData(true, "C:dragbegin C:drag C:dragend")]
    public void A_drag_owner_switched_off_mid_drag_hears_its_end_and_the_rest_goes_to_nobody(bool destroy, string expected)
    {
        var (list, card) = CardInList(c => c.AddComponent<DragProbe>(p => (p.Name, p.Heard) = ("C", Heard)));

        Drag(Center, Center + new Vector2(0, 100), moves: 1, release: false);
        // Destroying and deactivating must look the same to the router: the owner hears its end
        // once and nothing later.
        if (destroy) card.Destroy();
        else card.SetActive(false);
        Step();
        // Three more moves with the pointer still down. The list lies under the pointer and could
        // scroll, but must not inherit the orphaned drag.
        for (int y = 200; y <= 400; y += 100)
        {
            Input.PointerMove(Center + new Vector2(0, y));
            Step();
        }
        Input.PointerUp(Center + new Vector2(0, 400));
        Step();

        Assert.Equal(expected.Split(' '), Heard);
        Assert.Equal(0, list.Offset, 3);
    }
}

/// <summary>Hears the moves of a drag only.</summary>
public sealed class MoveProbe : Component, IDragHandler
{
    public string Name { get; set; } = "?";
    /// <summary>
    /// Tests replace this with the fixture's own list, so events land in the one sequence they
    /// compare.
    /// </summary>
    public List<string> Heard { get; set; } = new();

    public void OnDrag(PointerEvent e) => Heard.Add($"{Name}:drag");
}

/// <summary>Hears the begin, moves and end of a drag, and no press, release or tap.</summary>
public sealed class DragProbe : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public string Name { get; set; } = "?";
    /// <summary>
    /// Starts as a private list, so a probe that was not wired up records without failing, but out
    /// of the test's sight.
    /// </summary>
    public List<string> Heard { get; set; } = new();

    public void OnDragBegin(PointerEvent e) => Heard.Add($"{Name}:dragbegin");
    public void OnDrag(PointerEvent e) => Heard.Add($"{Name}:drag");
    public void OnDragEnd(PointerEvent e) => Heard.Add($"{Name}:dragend");
}
