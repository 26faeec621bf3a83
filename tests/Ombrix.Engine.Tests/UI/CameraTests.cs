/*
 * Checks the camera's conversions between world, screen and viewport, which camera Camera.Main
 * returns, and how screen points map into a canvas rectangle. The conversion tests build one
 * camera through MakeCamera, on a 540 by 960 screen, and compare its results with round trips,
 * with its matrices or with known points. The tests of Main put several cameras into a scene and
 * change tags, activity and parents between reads.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

public sealed class CameraTests : UiFixture
{
    /// <summary>
    /// The screen size is set first, as pixel positions and the aspect (540 / 960 = 0.5625) depend
    /// on it. The camera is placed and configured before its scene loads, and the caller gets it
    /// back already live.
    /// </summary>
    private Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        UseScreen(540, 960);
        var o = new SceneObject("Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var camera = o.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 4;
            c.FieldOfView = 50;
        });
        World.Scenes.Register("World", s => s.Add(o));
        World.Scenes.LoadNow("World");
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 0, 0, -10, 0, 0, 0, 1.5f, -2f, 3f)]
    [InlineData(false, 2, 1, -8, 10, 30, 5, -1f, 0.5f, 4f)]
    [InlineData(true, 0, 0, -10, 0, 0, 0, 1.5f, -2f, 3f)]
    [InlineData(true, -3, 2, -6, 0, -20, 15, 0.25f, 3f, -1f)]
    public void World_to_screen_and_back_returns_the_point(bool ortho, float px, float py, float pz,
        float ex, float ey, float ez, float wx, float wy, float wz)
    {
        var camera = MakeCamera(ortho, new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        var world = new Vector3(wx, wy, wz);

        var screen = camera.WorldToScreenPoint(world);
        Near(world, camera.ScreenToWorldPoint(screen));
        Near(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)));
        // Viewport coordinates run from 0 to 1 across the screen, so this comparison needs a much
        // tighter tolerance than world units do.
        Near(camera.ScreenToViewportPoint(screen), camera.WorldToViewportPoint(world), 1e-5f);

        // The renderer's matrices put the point where the conversions do (OpenGL clip space, y up).
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix);
        // Dividing by W applies the perspective and gives -1 to 1 across the screen. The next line
        // maps that to pixels: 0 becomes 270 of 540. Depth is left out, since the screen point's Z
        // holds a distance in world units instead.
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        var fromMatrices = (ndc + Vector2.One) / 2 * new Vector2(camera.PixelWidth, camera.PixelHeight);
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), fromMatrices) < 0.05f, $"{screen} vs {fromMatrices}");
    }

    [Theory]
    [InlineData(false, 0, 0, 0, 270, 480, 10)] // straight ahead: the screen centre, 10 units away
    [InlineData(true, 0, 4, 0, 270, 960, 10)] // the top of an orthographic view is OrthographicSize up
    [InlineData(true, 2.25f, 0, 0, 540, 480, 10)] // half width = size × aspect = 4 × 0.5625
    [InlineData(false, 0, 0, -12, 270, 480, -2)] // behind the camera: negative distance
    public void A_camera_behind_the_origin_looks_along_plus_z_with_x_right_and_y_up(bool ortho,
        float wx, float wy, float wz, float sx, float sy, float sz)
    {
        var camera = MakeCamera(ortho, new Vector3(0, 0, -10), Vector3.Zero);

        Near(new Vector3(sx, sy, sz), camera.WorldToScreenPoint(new Vector3(wx, wy, wz)));
        // The point lies 10 units in front of the camera in each case. Being right of and above
        // the centre, it would show a mirrored axis, which points on the centre lines can't do for
        // both axes.
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 1, 0)) is { X: > 270, Y: > 480 });
    }

    [Fact]
    public void Main_is_the_first_tagged_camera_or_else_the_last_one()
    {
        // The order in which the scene gets the cameras decides the result. With no tag the last
        // one, c, wins. Once b and c are both tagged, b wins as the earlier one, and when b is
        // inactive the search passes on to c.
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B").AddComponent<Camera>();
        var c = new SceneObject("C").AddComponent<Camera>();
        World.Scenes.Register("Cameras", s =>
        {
            s.Add(a.SceneObject);
            s.Add(b.SceneObject);
            s.Add(c.SceneObject);
        });
        World.Scenes.LoadNow("Cameras");

        Assert.Same(c, Camera.Main);
        c.TaggedMain = true;
        Assert.Same(c, Camera.Main);
        b.TaggedMain = true;
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        Assert.Same(c, Camera.Main);
    }

    [Fact]
    public void Main_follows_cameras_that_wake_leave_and_are_destroyed()
    {
        // The scene is loaded empty so that the cameras join it while it is live, and Main has to
        // notice each arrival and departure by itself.
        World.Scenes.Register("Empty", _ => { });
        var scene = World.Scenes.LoadNow("Empty");
        Assert.Null(Camera.Main);

        var first = scene.Add(new SceneObject("First")).AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        var second = scene.Add(new SceneObject("Second")).AddComponent<Camera>();
        Assert.Same(second, Camera.Main);

        // The new parent belongs to no scene, so the camera leaves the world without being
        // destroyed.
        second.SceneObject.SetParent(new SceneObject("Detached"));
        Assert.Same(first, Camera.Main);
        first.SceneObject.Destroy();
        // The destroyed camera is checked only after a frame, so the test doesn't settle whether
        // it drops out at once.
        World.Step(0.25f);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Screen_points_convert_into_a_rectangle_of_a_scaled_canvas()
    {
        UseScreen(540, 960); // canvas scale 0.5
        RectTransform? rect = null;
        // At scale 0.5 the box is centred on pixel (270, 480) and covers 100 by 50 pixels. The
        // point (300, 500) is (30, 20) pixels from the centre, which is (60, 40) canvas units.
        LoadCanvas(canvas => rect = Panel("Box", canvas, new Vector2(540, 960), new Vector2(200, 100)).Rect);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect!, new Vector2(300, 500), out var local));
        Assert.Equal(new Vector2(60, 40), local);
        // x = 320 is exactly the right edge (270 + 50) and counts as inside; 330 is past it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect!, new Vector2(320, 500)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect!, new Vector2(330, 500)));
        Assert.Equal(new Vector2(300, 500), RectTransformUtility.LocalPointToScreen(rect!, local));
    }
}
