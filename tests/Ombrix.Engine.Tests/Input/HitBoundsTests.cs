/*
 * Verifies that a hit test stays right after the scene changes under bounds it has already
 * computed. The main theory builds a holder with a child B, casts once at a point that must miss,
 * applies a single change and casts again, expecting B. The first cast matters: without it no
 * bounds would be held that could go stale. Other tests add a control late, switch masks above and
 * inside a nested canvas, and probe the edges of stacked rows.
 */
using System.Numerics;
using Ombrix.Engine.Tests.UI;

namespace Ombrix.Engine.Tests.Input;

/// <summary>The hit test keeps the bounds of subtrees between taps; every kind of change must still be seen.</summary>
public sealed class HitBoundsTests : UiFixture
{
    private static readonly Vector2 Center = new(540, 960);

    // 150 units right of the holder's centre: outside the 100 x 100 holder and outside B as it is first placed.
    private static readonly Vector2 Point = Center + new Vector2(150, 0);

    /// <summary>How B is built under the holder, and what changes once a hit test has cached the bounds.</summary>
    private sealed record Change(Action<SceneObject, SceneObject> Build, Action<SceneObject, SceneObject> Apply);

    /// <summary>
    /// Leaves B as placed, 50 wide around x = 540, so it spans 515 to 565 and misses the point at x
    /// = 690.
    /// </summary>
    private static void CenteredB(SceneObject holder, SceneObject b) { }

    /// <summary>
    /// Keyed by name because attribute arguments must be constants and cannot carry delegates.
    /// </summary>
    private static readonly Dictionary<string, Change> Cases = new()
    {
        ["Moved"] = new(CenteredB, (_, b) => b.Rect!.AnchoredPosition += new Vector2(150, 0)),
        ["Grown"] = new(CenteredB, (_, b) => b.Rect!.SizeDelta = new Vector2(400, 400)),
        ["HolderScaled"] = new(CenteredB, (holder, _) => holder.Rect!.LocalScale = new Vector3(8, 8, 1)),
        ["Rotated"] = new((_, b) => b.Rect!.SizeDelta = new Vector2(50, 400),
            (_, b) => b.Rect!.LocalEulerAngles = new Vector3(0, 0, 90)),
        ["HolderResizedUnderStretchedB"] = new((_, b) => b.Rect!.Stretch(),
            (holder, _) => holder.Rect!.SizeDelta = new Vector2(400, 400)),
        ["Activated"] = new((_, b) =>
        {
            // Puts B's centre on the point, so only its being inactive makes the first cast miss.
            b.Rect!.AnchoredPosition += new Vector2(150, 0);
            b.SetActive(false);
        }, (_, b) => b.SetActive(true)),
        ["MaskSwitchedOff"] = new((holder, b) =>
        {
            // B lies on the point, but the holder's mask ends at x = 590 and hides it there until
            // the mask is disabled.
            b.Rect!.AnchoredPosition += new Vector2(150, 0);
            holder.AddComponent<RectMask>();
        }, (holder, _) => holder.GetComponent<RectMask>()!.Enabled = false),
        ["MovedUnderAnotherParent"] = new((holder, b) =>
        {
            b.Rect!.AnchoredPosition += new Vector2(150, 0);
            // Parks B under a panel 500 units higher. Its position relative to the parent is kept,
            // so coming back to the holder puts it on the point.
            b.SetParent(Panel("Far", holder.Parent!, Center + new Vector2(0, 500), new Vector2(10, 10), graphic: false));
        }, (holder, b) => b.SetParent(holder)),
    };

    [Theory]
    [InlineData("Moved")]
    [InlineData("Grown")]
    [InlineData("HolderScaled")]
    [InlineData("Rotated")]
    [InlineData("HolderResizedUnderStretchedB")]
    [InlineData("Activated")]
    [InlineData("MaskSwitchedOff")]
    [InlineData("MovedUnderAnotherParent")]
    public void A_change_after_a_hit_test_is_seen_by_the_next_one(string caseName)
    {
        SceneObject holder = null!, b = null!;
        LoadCanvas(canvas =>
        {
            holder = Panel("Holder", canvas, Center, new Vector2(100, 100), graphic: false);
            // Positions count from the parent's lower left corner, so (50, 50) is the centre of
            // the 100 x 100 holder.
            b = Panel("B", holder, new Vector2(50, 50), new Vector2(50, 50));
            Cases[caseName].Build(holder, b);
        });
        // Proves the miss and also leaves bounds behind that the change below has to invalidate.
        Assert.Null(UIRaycaster.Raycast(Point).Target);

        // The change must bring B over x = 690. Grown to 400 wide, for example, it spans 340 to
        // 740; the holder scaled by 8 also makes the 50-wide B 400 wide.
        Cases[caseName].Apply(holder, b);

        Assert.Equal("B", UIRaycaster.Raycast(Point).Target?.Name);
    }

    [Fact]
    public void A_control_added_after_a_hit_test_can_be_hit()
    {
        SceneObject holder = null!;
        LoadCanvas(canvas => holder = Panel("Holder", canvas, Center, new Vector2(100, 100), graphic: false));
        Assert.Null(UIRaycaster.Raycast(Point).Target);

        // The holder's corner is at (490, 910), so this offset puts the new panel's centre at
        // (690, 960), the probe point itself and outside the holder.
        Panel("Late", holder, new Vector2(200, 50), new Vector2(50, 50));

        Assert.Equal("Late", UIRaycaster.Raycast(Point).Target?.Name);
    }

    [Fact]
    public void A_mask_above_a_nested_canvas_clips_it_and_so_does_one_inside_it()
    {
        SceneObject outer = null!, clip = null!;
        LoadCanvas(canvas =>
        {
            outer = Panel("Masked", canvas, Center, new Vector2(100, 100), graphic: false);
            outer.AddComponent<RectMask>();
            var nested = SceneObject.Ui("Nested", outer);
            nested.AddComponent<Canvas>();
            // The nested canvas covers the whole screen; in it a holder and a panel across both probe points.
            clip = Panel("Clip", nested, Center, new Vector2(600, 600), graphic: false);
            // Place replaces the zero position and size: Inner is centred in Clip at 400 x 400 and
            // spans x from 340 to 740, over both probe points.
            Panel("Inner", clip, Vector2.Zero, Vector2.Zero).Rect!
                .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        });
        Assert.Equal("Inner", UIRaycaster.Raycast(Center).Target?.Name);
        Assert.Null(UIRaycaster.Raycast(Point).Target);

        // With the mask off the same point hits, which shows that the mask caused the miss and not
        // the layout.
        outer.GetComponent<RectMask>()!.Enabled = false;
        Assert.Equal("Inner", UIRaycaster.Raycast(Point).Target?.Name);

        clip.AddComponent<RectMask>();
        // Inner is anchored to a single point and keeps its 400 x 400 when Clip shrinks, so the
        // miss at the outer point can come only from the new mask.
        clip.Rect!.SizeDelta = new Vector2(100, 100);
        Assert.Equal("Inner", UIRaycaster.Raycast(Center).Target?.Name);
        Assert.Null(UIRaycaster.Raycast(Point).Target);
    }

    // Ten 50-high rows stacked down from y = 1200 (row i spans 1150 - 50 i .. 1200 - 50 i); rows 3 and 4 touch at 1000.
    [Theory]
    [InlineData(1175, "Row0")]
    [InlineData(1000, "Row4")]
    [InlineData(1001, "Row3")]
    [InlineData(726, "Row9")]
    [InlineData(1201, null)]
    [InlineData(600, null)]
    public void In_a_list_of_rows_the_row_under_the_point_is_hit(float y, string? expected)
    {
        LoadCanvas(canvas =>
        {
            // Row 9 is centred at 725 and spans 700 to 750, so 726 hits it while 600 lies below
            // the whole list. At the shared edge of 1000 the later row, 4, is expected.
            for (int i = 0; i < 10; i++) Panel($"Row{i}", canvas, new Vector2(540, 1175 - 50 * i), new Vector2(400, 50));
        });

        Assert.Equal(expected, UIRaycaster.Raycast(new Vector2(540, y)).Target?.Name);
    }
}
