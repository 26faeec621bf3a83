/*
 * Checks how quads and particles placed in the world come out on screen through a camera:
 * orientation, material shaders, facing and culling. Boot builds the quad scene used by most
 * tests, with the camera ten units in front of a four-unit quad at the origin, and the particle
 * test builds its own. Each test draws at least one frame, captures the window and samples colours
 * around its centre, (270, 480) in the default 540 x 960 window. Screen y grows upwards here, so a
 * positive offset means higher.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

public sealed class WorldPassWindowTests : WindowTestBase
{
    private static readonly Color Bg = Color.Hex("#000000");
    private static readonly Color Red = Color.Hex("#FF0000"), Green = Color.Hex("#00FF00"), Blue = Color.Hex("#0000FF"), White = Color.White;

    /// <summary>Top-left red, top-right green, bottom-left blue, bottom-right white (rows from the top).</summary>
    private static Picture Quadrants() => new(2, 2, new byte[]
    {
        255, 0, 0, 255, 0, 255, 0, 255,
        0, 0, 255, 255, 255, 255, 255, 255,
    }, "quadrants");

    /// <summary>
    /// Returns the boot callback instead of running it, so each test can choose projection, yaw,
    /// sidedness and material before the host opens. A yaw of 180 turns the quad's back to the
    /// camera.
    /// </summary>
    private static Action<World> Boot(bool orthographic, float quadYaw = 0, bool twoSided = true, Material? material = null) => world =>
    {
        world.Scenes.Register("World", scene =>
        {
            var cam = new SceneObject("Camera").At(new Vector3(0, 0, -10));
            cam.AddComponent<Camera>(c =>
            {
                c.TaggedMain = true;
                c.Orthographic = orthographic;
                // Half the visible height: 10 units fill 960 pixels, which makes one unit 96
                // pixels.
                c.OrthographicSize = 5;
                c.BackgroundColor = Bg;
            });
            scene.Add(cam);
            var quad = new SceneObject("Quad");
            quad.Transform.LocalEulerAngles = new Vector3(0, quadYaw, 0);
            quad.AddComponent<QuadRenderer>(q =>
            {
                // Four colours that all differ, so a flip or a mirroring moves a wrong colour
                // under at least one sample point.
                q.Texture = Quadrants();
                q.Size = new Vector2(4, 4);
                q.TwoSided = twoSided;
                q.Material = material;
            });
            scene.Add(quad);
        });
        world.Scenes.LoadNow("World");
    };

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_quad_shows_its_picture_upright_and_unmirrored_through_the_camera(bool orthographic)
    {
        using var host = DesktopHarness.Open(Options() with { Boot = Boot(orthographic) });
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        Keep(host, orthographic ? "world-ortho" : "world-perspective");
        // 4 world units: 4 x 96 = 384 px (ortho, 960 px for 10 units) or about 4 x 83 = 333 px (60 degrees at 10 units).
        float half = orthographic ? 96 : 83;
        var c = new Vector2(270, 480);
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(-half, half)), Red), "top left");
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(half, half)), Green), "top right");
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(-half, -half)), Blue), "bottom left");
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(half, -half)), White), "bottom right");
        // The quad ends 2 x half from the centre, so 2.6 x half lies outside it yet inside the
        // window: 250 pixels against an edge at 192 in the orthographic case.
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(0, 2.6f * half)), Bg), "above the quad");
    }

    [WindowFact]
    public void A_world_quad_draws_through_its_material_shader_with_the_uniforms_it_sets()
    {
        // The card frame's band of light, stopped where it crosses the middle of the quad: it lifts the bottom-left
        // and top-right quadrants and leaves the far corners as they are. Added onto black, nothing else changes.
        var material = new Material("card_frame");
        material.SetFloat("_Shine", 1);
        material.SetFloat("_Time", 0.8f / 0.45f);
        material.SetFloat("_Additive", 1);
        using var host = DesktopHarness.Open(Options() with { Boot = Boot(true, material: material) });
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        var c = new Vector2(270, 480);
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(-96, 96)), Red), "top left");
        var lifted = screen.Average(c + new Vector2(-96, -96));
        // This quadrant is pure blue in the picture, so any red or green found here must come from
        // the light the shader adds. Blue stays near full.
        Assert.True(lifted.R > 0.15f && lifted.G > 0.15f && lifted.B > 0.9f, $"bottom left {lifted}");
        Assert.True(ScreenProbe.Near(screen.Average(c + new Vector2(-96, 2.6f * 96)), Bg), "above the quad");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_of_a_world_emitter_face_the_camera(bool textured)
    {
        // A picture of its own is seen at any size through the camera: uploaded whole, never a reduced copy.
        var picture = Picture.Solid(128, 128, Color.White, "particle");
        // Filled in by the scene's builder during boot and needed afterwards to fire the burst,
        // hence the variable outside the options.
        ParticleEmitter? sparks = null;
        var options = Options() with
        {
            Boot = world =>
            {
                world.Scenes.Register("Sparks", scene =>
                {
                    var cam = new SceneObject("Camera").At(new Vector3(0, 0, -10));
                    cam.AddComponent<Camera>(c => c.BackgroundColor = Bg);
                    scene.Add(cam);
                    // Turned edge-on to the camera: the dots must still show as discs, not lines.
                    var emitter = new SceneObject("Sparks");
                    emitter.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                    sparks = emitter.AddComponent<ParticleEmitter>(e =>
                    {
                        e.StartColor = Color.Hex("#00FFFF");
                        e.StartSize = 0.8f;
                        e.StartSpeed = 1f;
                        e.Spread = 360;
                        // No emission over time: the only particles are the 30 of the burst. Their
                        // lifetime of 10 seconds outlasts the single 1/60 second frame drawn after
                        // it.
                        e.EmissionRate = 0;
                        e.Lifetime = 10;
                        if (textured) e.Texture = picture;
                    });
                    scene.Add(emitter);
                });
                world.Scenes.LoadNow("Sparks");
            },
        };
        using var host = DesktopHarness.Open(options);
        host.Frame();
        sparks!.Burst(30);
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        // A 200 pixel square centred on the window's middle, where the emitter stands. The white
        // picture takes on the cyan start colour, so one colour test serves both the textured and
        // the plain case.
        int cyan = screen.Count(new Rect(170, 380, 200, 200), c => c.G > 0.4f && c.B > 0.4f && c.R < 0.3f);
        Assert.True(cyan > 300, $"Only {cyan} particle pixels.");
        // The texture must keep the picture's full width of 128; a halved copy would report 64.
        if (textured) Assert.Equal(128, host.Renderer.Textures.TextureWidth(picture));
    }

    [WindowFact]
    public void A_one_sided_quad_turned_away_is_not_drawn_and_a_two_sided_one_shows_its_back_mirrored()
    {
        // The first host is closed before the second opens, as both draw in the one window of the
        // process.
        using (var host = DesktopHarness.Open(Options() with { Boot = Boot(true, quadYaw: 180, twoSided: false) }))
        {
            host.Frame();
            var screen = new ScreenProbe(host.CaptureScreen());
            // The same point at which the two-sided quad shows green below, so background here
            // means the back was left out and not that the sample missed the quad.
            Assert.True(ScreenProbe.Near(screen.Average(new Vector2(270 - 96, 480 + 96)), Bg));
        }
        using (var host = DesktopHarness.Open(Options() with { Boot = Boot(true, quadYaw: 180, twoSided: true) }))
        {
            host.Frame();
            var screen = new ScreenProbe(host.CaptureScreen());
            Assert.True(ScreenProbe.Near(screen.Average(new Vector2(270 - 96, 480 + 96)), Green), "the back's top left is the front's top right");
        }
    }
}
