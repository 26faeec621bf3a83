/*
 * Checks that ScreenAlign places objects at the middle of a screen edge or at the centre.
 * CameraScene builds a scene with one main camera, and the tests compare ScreenAlign's positions
 * with points worked out from that camera. One test goes through the component and the frame loop,
 * the other through the static method alone.
 */
using System.Numerics;
using Ombrix.Engine;
using Utils;

namespace Ombrix.Game.Tests.UI;

public class ScreenAlignTests
{
    private static (HeadlessHost Host, Camera Camera) CameraScene(bool orthographic)
    {
        var host = GameTestHost.Create();
        var root = new SceneObject("Root");
        var cam = new SceneObject("Camera", root);
        // The camera stands 10 units in front of the plane z = 0, which matches the depth of 10
        // used for the expected edge point.
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 5;
            // ScreenAlign is given no camera, so the scene needs one that is marked as main.
            c.TaggedMain = true;
        });
        host.World.Scenes.Register("T", s => s.Add(root));
        host.World.Scenes.LoadNow("T");
        return (host, camera);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Right_with_an_offset_lands_one_unit_left_of_the_right_edge_middle(bool orthographic)
    {
        var (host, camera) = CameraScene(orthographic);
        // CameraScene hands over the host undisposed, so each caller has to dispose it.
        using var _ = host;
        // Half the pixel height gives the middle of the right edge, hence a Y of 0 in world units.
        // Taking the point from the camera keeps the check valid for both projections.
        var edge = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth, camera.PixelHeight / 2f, 10));
        var obj = new SceneObject("Aligned");
        obj.AddComponent<ScreenAlign>(a =>
        {
            a.screenSide = ScreenAlign.ScreenSide.Right;
            a.additionalPosition = new Vector3(-1, 0, 0);
        });
        host.World.Scenes.ActiveScene!.Add(obj);
        host.Step(2);

        var p = obj.Transform.Position;
        Assert.Equal(edge.X - 1, p.X, 3);
        Assert.Equal(0, p.Y, 3);
        Assert.Equal(0, p.Z, 3);
    }

    [Fact]
    public void Each_side_maps_to_its_screen_point_and_other_values_are_refused()
    {
        var (host, camera) = CameraScene(true);
        using var _ = host;
        // The orthographic size is half the visible height, so the half width is 5 times the
        // aspect ratio.
        float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * camera.Aspect;
        var expected = new Dictionary<ScreenAlign.ScreenSide, Vector2>
        {
            [ScreenAlign.ScreenSide.Center] = Vector2.Zero,
            [ScreenAlign.ScreenSide.Left] = new(-halfWidth, 0),
            [ScreenAlign.ScreenSide.Right] = new(halfWidth, 0),
            [ScreenAlign.ScreenSide.Top] = new(0, halfHeight),
            [ScreenAlign.ScreenSide.Bottom] = new(0, -halfHeight),
        };
        foreach (var (side, point) in expected)
        {
            var world = ScreenAlign.GetWorldPostion(side);
            Assert.True(Vector2.Distance(point, new Vector2(world.X, world.Y)) < 1e-3f, $"{side}: {world}");
        }
        // 7 is not a defined side and must be refused, not treated as the centre.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ScreenAlign.GetWorldPostion((ScreenAlign.ScreenSide)7));
        Assert.Equal("screenSide", error.ParamName);
    }
}
