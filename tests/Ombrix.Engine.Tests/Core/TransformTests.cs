/*
 * Checks how transforms, UI rectangles and Euler angles turn local values into world or canvas
 * values and back. The first tests build small parent chains and compare positions and rotations
 * with hand-worked numbers or with a second route to the same result. The rectangle tests work in
 * canvas units with y pointing up, and those that need a canvas start from CanvasRoot, which hangs
 * one in a freshly loaded scene. The base fixture builds a new 1080 x 1920 headless host for every
 * test case, so the expected canvas coordinates rest on that size unless a test sets Screen
 * itself.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Core;

public sealed class TransformTests : WorldFixture
{
    /// <summary>
    /// Largest distance Near accepts, in whatever unit is compared: world units, canvas units or
    /// degrees. The comparison is strict, and a NaN component fails it because NaN is never less
    /// than anything.
    /// </summary>
    private const float Eps = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what} expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, string? what = null) =>
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"{what} expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same turn, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the two rotations, so the limit of
    /// 1 - 1e-5 lets through a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - 1e-5f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_goes_through_every_parent_and_can_be_set_back()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var mid = new SceneObject("Mid", root).At(new Vector3(1, 0, 0));
        var leaf = new SceneObject("Leaf", mid).At(new Vector3(0, 1, 0));

        Near(new Vector3(1, 4, 3), mid.Transform.Position, "mid");   // (1,0,0) scaled by 2, turned to +y
        Near(new Vector3(-1, 4, 3), leaf.Transform.Position, "leaf"); // (0,1,0) scaled by 2, turned to -x

        // The setter has to undo the chain from the root down: (5,5,5) less the root position is
        // (4,3,2), turned back by 90 degrees it is (3,-4,2), halved it is (1.5,-2,1), and less
        // mid's (1,0,0) it is (0.5,-2,1).
        leaf.Transform.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), leaf.Transform.Position, "set back");
        Near(new Vector3(0.5f, -2f, 1f), leaf.Transform.LocalPosition, "local after set");
    }

    /// <summary>
    /// The first row turns parent and child about the same axis, where order makes no difference.
    /// The other two mix axes, so composing parent and child the wrong way round gives a different
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90, 0, 0, 45)]
    [InlineData(0, 90, 0, 90, 0, 0)]
    [InlineData(30, 40, 50, -20, 70, 10)]
    public void World_rotation_applies_the_local_rotation_first_then_the_parents(
        float px, float py, float pz, float cx, float cy, float cz)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalEulerAngles = new Vector3(px, py, pz);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalEulerAngles = new Vector3(cx, cy, cz);

        // The derived rotation must turn vectors exactly as the world matrix does.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.TransformNormal(v, child.Transform.LocalToWorld), Vector3.Transform(v, child.Transform.Rotation), $"{v}");

        // The parent is still rotated here, so the setter must take the parent's turn out of the
        // local rotation; storing the wanted value as local would read back with that turn added.
        var wanted = MathUtil.FromEuler(new Vector3(10, 20, 30));
        child.Transform.Rotation = wanted;
        SameRotation(wanted, child.Transform.Rotation);
    }

    [Fact]
    public void Rotations_about_z_add_up_through_parents()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 45);

        Near(new Vector3(0, 0, 135), child.Transform.EulerAngles);
    }

    /// <summary>
    /// Turning about the parent's z instead would carry the object's z axis from +x to +y, so the
    /// direction of that axis tells the two orders apart.
    /// </summary>
    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var o = new SceneObject("O");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // its own z now points along world +x
        o.Transform.Rotate(new Vector3(0, 0, 90));

        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, o.Transform.LocalRotation), "own z axis is unchanged");
    }

    /// <summary>
    /// Angles come back between 0 and 360, so -30 reads as 330 and 400 as 40. With x at 90 only the
    /// difference y - z matters, which is why (90, 30, 10) comes back as (90, 20, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(0, 45, 0, 0, 45, 0)]
    [InlineData(0, 0, 60, 0, 0, 60)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-30, -45, -60, 330, 315, 300)]
    [InlineData(80, 170, 350, 80, 170, 350)]
    [InlineData(0, 0, 180, 0, 0, 180)]
    [InlineData(0, 400, 0, 0, 40, 0)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 10, 90, 20, 0)]   // at a pole z and y share an axis: z folds into y
    [InlineData(-90, 20, 0, 270, 20, 0)]
    public void Euler_angles_round_trip(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));

        Near(new Vector3(ex, ey, ez), MathUtil.ToEuler(q));
        SameRotation(q, MathUtil.FromEuler(MathUtil.ToEuler(q)));
    }

    /// <summary>
    /// One rotation can have several Euler triples: (120, 10, 20) is the same turn as (60, 190,
    /// 200). Only the rotations are compared here, so the conversion is free to pick another
    /// triple.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    [InlineData(90, 0, 0)]
    [InlineData(89.99f, 30, 60)]
    [InlineData(120, 10, 20)]
    public void Euler_angles_beyond_the_pole_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        SameRotation(q, MathUtil.FromEuler(MathUtil.ToEuler(q)));
    }

    /// <summary>
    /// The innermost Transform acts first, so the nesting reads z, x, y from the inside out. The
    /// three angles differ and none is zero, so another order would move the vector elsewhere.
    /// </summary>
    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var v = new Vector3(1, 2, 3);
        var e = new Vector3(20, 30, 40);
        var stepwise = Vector3.Transform(
            Vector3.Transform(Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * MathUtil.Deg2Rad)),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * MathUtil.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * MathUtil.Deg2Rad));

        Near(stepwise, Vector3.Transform(v, MathUtil.FromEuler(e)));
    }

    /// <summary>
    /// Returns the rectangle of a canvas that already belongs to a loaded scene; tests parent their
    /// own elements to its Owner.
    /// </summary>
    private RectTransform CanvasRoot()
    {
        var scene = LoadEmpty();
        var canvas = SceneObject.Ui("Canvas");
        canvas.AddComponent<Canvas>();
        scene.Add(canvas);
        return canvas.Rect!;
    }

    /// <summary>
    /// In each row the canvas is 1920 high and its width follows the screen's aspect ratio: 1920 x
    /// 1080 pixels give 1920 * 1920 / 1080 = 3413.333 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1000, 1000, 1920, 1920)]
    [InlineData(2160, 1920, 2160, 1920)]
    [InlineData(1920, 1080, 3413.333f, 1920)]
    public void Canvas_root_covers_the_canvas_size(int screenW, int screenH, float canvasW, float canvasH)
    {
        Screen.Width = screenW;
        Screen.Height = screenH;
        var root = CanvasRoot();

        Near(new Vector2(canvasW, canvasH), root.Size);
        var bounds = root.CanvasBounds;
        Near(Vector2.Zero, bounds.Min, "min");
        Near(new Vector2(canvasW, canvasH), bounds.Max, "max");
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus SizeDelta. In the fourth row the width
    /// is 1000 * (0.75 - 0.25) + 10 = 510. Where the anchors coincide on an axis the span is zero
    /// and SizeDelta alone is the size, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 1000, 500)]
    [InlineData(0, 0, 1, 1, -20, -40, 980, 460)]
    [InlineData(0, 0.5f, 1, 0.5f, 0, 50, 1000, 50)]
    [InlineData(0.25f, 0, 0.75f, 1, 10, 0, 510, 500)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 120, 30, 120, 30)]
    public void Stretched_anchors_size_the_rectangle_from_its_parent(
        float minX, float minY, float maxX, float maxY, float deltaX, float deltaY, float w, float h)
    {
        var parent = SceneObject.Ui("Panel").Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 500));
        var child = SceneObject.Ui("Child", parent.Owner).Rect!;
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.SizeDelta = new Vector2(deltaX, deltaY);

        Near(new Vector2(w, h), child.Size);
    }

    /// <summary>
    /// The lower-left corner is the parent size times the anchor, plus the position, less the pivot
    /// times the box size. For the top-left row y is 1920 - 20 - 50 = 1850.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1, 10, -20, 10, 1850)]     // top-left corner, hanging down
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 490, 935)] // centred
    [InlineData(1, 0, 1, 0, -5, 5, 975, 5)]         // bottom-right corner
    [InlineData(0.5f, 0, 0.5f, 1, 0, 100, 490, 50)]  // pivot on the top edge, anchored at the bottom
    public void Anchored_position_places_the_pivot_relative_to_the_anchor(
        float anchorX, float anchorY, float pivotX, float pivotY, float posX, float posY, float minX, float minY)
    {
        var root = CanvasRoot(); // 1080 x 1920
        var r = SceneObject.Ui("Box", root.Owner).Rect!;
        r.Place(new Vector2(anchorX, anchorY), new Vector2(posX, posY), new Vector2(100, 50), new Vector2(pivotX, pivotY));

        var bounds = r.CanvasBounds;
        Near(new Vector2(minX, minY), bounds.Min);
        Near(new Vector2(100, 50), bounds.Size);
    }

    [Fact]
    public void Stretched_child_with_insets_fills_its_parent_inside_the_margins()
    {
        var root = CanvasRoot();
        var panel = SceneObject.Ui("Panel", root.Owner).Rect!.Stretch(40);
        var inner = SceneObject.Ui("Inner", panel.Owner).Rect!.Stretch(10);

        // Insets add up through the parents, 40 + 10 = 50 on each side, leaving 1080 - 50 = 1030
        // and 1920 - 50 = 1870. Whole numbers of this size are exact in a float, so plain equality
        // works.
        Assert.Equal(Rect.FromMinMax(new Vector2(50, 50), new Vector2(1030, 1870)), inner.CanvasBounds);
    }

    /// <summary>
    /// The bar reaches 100 along its length and 10 across. At 45 degrees the point (590, 1010) lies
    /// about 70.7 along it and is inside, while (590, 910) lies 70.7 across it and is outside.
    /// </summary>
    [Theory]
    [InlineData(0, 620, 960, true)]
    [InlineData(0, 540, 1040, false)]
    [InlineData(90, 620, 960, false)]
    [InlineData(90, 540, 1040, true)]
    [InlineData(45, 590, 1010, true)]
    [InlineData(45, 590, 910, false)]
    public void Contains_canvas_point_follows_the_rectangles_rotation(float degrees, float x, float y, bool inside)
    {
        var root = CanvasRoot();
        var bar = SceneObject.Ui("Bar", root.Owner).Rect!;
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20)); // centred on (540, 960)
        bar.LocalEulerAngles = new Vector3(0, 0, degrees);

        Assert.Equal(inside, bar.ContainsCanvasPoint(new Vector2(x, y)));
    }

    /// <summary>
    /// Depth is dropped, so a 60 degree turn about y leaves 100 * cos 60 = 50 units of width, from
    /// x = 540 to 590. The flipped cards cover y 920 to 960 or x 440 to 540.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 0, 570, 960, true)]    // a turn about y squashes the width to half
    [InlineData(0, 60, 0, 600, 960, false)]
    [InlineData(0, 90, 0, 545, 960, false)]   // edge on: nothing to hit
    [InlineData(180, 0, 0, 560, 950, true)]   // a flip about x mirrors downwards from the pivot
    [InlineData(180, 0, 0, 560, 970, false)]
    [InlineData(0, 180, 0, 520, 970, true)]   // a flip about y mirrors leftwards from the pivot
    [InlineData(0, 180, 0, 560, 970, false)]
    public void Turns_about_x_or_y_are_seen_flat_on_the_canvas(float ex, float ey, float ez, float x, float y, bool inside)
    {
        var root = CanvasRoot();
        var card = SceneObject.Ui("Card", root.Owner).Rect!;
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40), Vector2.Zero); // pivot at (540, 960)
        card.LocalEulerAngles = new Vector3(ex, ey, ez);

        Assert.Equal(inside, card.ContainsCanvasPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Canvas_point_maps_into_a_scaled_and_rotated_child()
    {
        var root = CanvasRoot();
        var parent = SceneObject.Ui("Parent", root.Owner).Rect!;
        parent.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.Ui("Child", parent.Owner).Rect!;
        child.Place(new Vector2(0, 0), new Vector2(50, 0), new Vector2(10, 10), Vector2.Zero);
        child.LocalEulerAngles = new Vector3(0, 0, 90);

        // The child's pivot sits at parent-local (50, 0), which is canvas (200, 100); its local +x points up.
        Assert.True(child.CanvasToLocal(new Vector2(200, 110), out var local));
        Near(new Vector2(5, 0), local);
        // On the canvas the child is 20 x 20 and, turned about its corner, covers x 180 to 200 and
        // y 100 to 120.
        Assert.True(child.ContainsCanvasPoint(new Vector2(190, 110)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(210, 110)));
    }
}
