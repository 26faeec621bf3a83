/*
 * Opens a window on a scene built in code, runs frames until the renderer's caches settle, then
 * reads counters: bytes allocated on the thread, components drawn, vertices recorded, texture
 * widths and mipmap levels. Where a counter can't tell, a captured screen is probed instead. The
 * small scenes are put together with BootWith and Panel, and the pictures are mostly black and
 * white stripes whose average grey shows whether they were shrunk properly. Uploads, mipmaps,
 * background reads and the release of pixels fall in different frames, so adding or removing a
 * Frame call can change what an assertion sees.
 */
using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using Color = Ombrix.Engine.Color;
using Image = Ombrix.Engine.Image;
using Material = Ombrix.Engine.Material;
using Camera = Ombrix.Engine.Camera;

namespace Ombrix.Desktop.Tests;

/// <summary>What drawing a frame costs beyond its pixels: garbage, multisampling, mipmaps, things out of sight.</summary>
public sealed class RenderCostWindowTests : WindowTestBase
{
    [WindowFact]
    public void Drawing_an_unchanged_screen_allocates_nothing_however_many_elements_it_has()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = BootBusyScene });
        // The first frames upload textures, rasterise fonts, lay out text and build mipmaps.
        for (int i = 0; i < 10; i++) host.Frame();

        // The counter covers this thread alone, so work on other threads neither hides nor causes
        // a failure. Nothing but the loop may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) host.Renderer.Render(host.World, host.ScreenSize);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Render was called outside a whole Frame, so whatever it left in raylib's batch is drawn
        // here, after the counter was read and thus outside the measurement.
        Raylib_cs.Rlgl.DrawRenderBatchActive();

        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void Drawing_each_screen_of_the_game_allocates_nothing_once_it_has_been_shown()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = Ombrix.Game.GameBoot.Boot });
        // The boot passes through other scenes first; the tabs can only be found once the scene
        // named "Game" is active. A boot that takes more than 900 frames fails here rather than
        // hanging.
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", maxFrames: 900));
        var scenes = host.World.Scenes;
        foreach (var tab in Ombrix.Game.Scenes.GameScene.Tabs)
        {
            host.InjectTap(HeadlessHost.ScreenCenterOf(scenes.Find("Game/Canvas/BottomMenu/" + tab.Name)!));
            // The tap needs frames to be handled, and a newly shown screen has its own textures
            // and text to prepare. Those one-off costs must be over before the count starts.
            for (int i = 0; i < 60; i++) host.Frame();
            Assert.True(scenes.Find("Game/Canvas/Screens/" + tab.Name)!.ActiveSelf, $"The {tab.Name} screen is not shown.");

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) host.Renderer.Render(host.World, host.ScreenSize);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            // The message is an interpolated string and allocates even when the check passes,
            // which does no harm only because the difference has already been taken.
            Assert.True(allocated == 0, $"The {tab.Name} screen allocated {allocated} B in 30 frames.");
        }
    }

    /// <summary>
    /// Unlike the two tests above, which call Render alone, this one measures Frame as a whole, so
    /// garbage made by input, game logic or sound fails it too.
    /// </summary>
    [WindowFact]
    public void A_whole_frame_of_each_screen_standing_still_allocates_nothing_while_an_ad_loads()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = Ombrix.Game.GameBoot.Boot });
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", maxFrames: 900));
        // The game loads its ads again after showing one; this load lasts beyond the test.
        AdsService.Settings.LoadSeconds = 3600;
        // The load starts after its duration was raised to an hour, so it stays pending through
        // the frames of all the tabs.
        var loading = new InterstitialAd("unit-still-frames");
        loading.Load();
        var scenes = host.World.Scenes;
        foreach (var tab in Ombrix.Game.Scenes.GameScene.Tabs)
        {
            host.InjectTap(HeadlessHost.ScreenCenterOf(scenes.Find("Game/Canvas/BottomMenu/" + tab.Name)!));
            for (int i = 0; i < 60; i++) host.Frame();

            // Input, the world's step, the sound pump, drawing and the swap.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) host.Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"The {tab.Name} screen allocated {allocated} B in 30 frames.");
        }
        // Without this the zeros above could come from frames in which no ad was loading any more.
        Assert.True(loading.IsLoading);
    }

    [WindowFact]
    public void The_window_opens_without_multisampling_unless_asked()
    {
        using var host = DesktopHarness.Open(Options());
        host.Frame();
        Assert.False(Raylib.IsWindowState(ConfigFlags.Msaa4xHint));
        // The window above was opened with the base class's Options(); a freshly built
        // DesktopRunOptions shows that the default itself is off.
        Assert.False(new DesktopRunOptions().Msaa);
    }

    /// <summary>
    /// A level count of 1 means the texture has only its full-size image. Two pictures of the same
    /// size are compared: one drawn both small and large, the other only large.
    /// </summary>
    [WindowFact]
    public void A_picture_drawn_near_full_size_gets_no_mipmaps_and_one_also_drawn_small_gets_them_after_its_first_frame()
    {
        var shared = Stripes(256);
        var full = Picture.Solid(256, 256, Color.White, "full");
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                // 540 x 960 is the reference canvas halved: 128 canvas units are 64 pixels, a quarter of 256.
                Panel(canvas, "Small", new Vector2(300, 1600), new Vector2(128, 128), Color.White).Texture = shared;
                // 512 canvas units are 256 pixels, one for each texel. This use keeps the shared
                // picture at its full width although the small panel alone would allow a reduced
                // one.
                Panel(canvas, "Large", new Vector2(700, 1400), new Vector2(512, 512), Color.White).Texture = shared;
                Panel(canvas, "Full", new Vector2(700, 600), new Vector2(512, 512), Color.White).Texture = full;
            }),
        });
        host.Frame();
        var textures = host.Renderer.Textures;
        Assert.Equal(1, textures.MipmapLevels(shared));
        Assert.Equal(1, textures.MipmapLevels(full));

        for (int i = 0; i < 3; i++) host.Frame();
        // From 256 down to 1 by halving: 256, 128, 64, 32, 16, 8, 4, 2, 1 make nine levels.
        Assert.Equal(9, textures.MipmapLevels(shared));
        Assert.Equal(256, textures.TextureWidth(shared));
        Assert.Equal(1, textures.MipmapLevels(full));
        // The small panel's centre, (300, 1600) in canvas units, is (150, 800) in pixels. Grey
        // there shows that the mipmaps are really sampled, not merely present.
        AssertGreyAround(new ScreenProbe(host.CaptureScreen()), new Vector2(150, 800));
    }

    [WindowFact]
    public void A_picture_only_drawn_at_half_size_or_less_is_uploaded_reduced_and_again_in_full_when_drawn_larger()
    {
        var stripes = Stripes(256);
        Image? panel = null;
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                panel = Panel(canvas, "Small", new Vector2(300, 1600), new Vector2(128, 128), Color.White);
                panel.Texture = stripes;
            }),
        });
        // The halved copy has to be in place after this call. With a plain Frame a raw picture may
        // still be waiting for its worker and report a width of 0.
        FrameWithCopies(host);
        var textures = host.Renderer.Textures;
        // Drawn at a quarter: halved twice, so a texel is a pixel again, and nothing left to mipmap.
        Assert.Equal(64, textures.TextureWidth(stripes));
        for (int i = 0; i < 3; i++) host.Frame();
        Assert.Equal(1, textures.MipmapLevels(stripes));
        AssertGreyAround(new ScreenProbe(host.CaptureScreen()), new Vector2(150, 800));

        // The panel grows from 64 to 256 pixels, so the 64-texel copy is too small. The full
        // upload is expected in the very next frame, with no wait between.
        panel!.SceneObject.Rect!.SizeDelta = new Vector2(512, 512);
        host.Frame();
        Assert.Equal(256, textures.TextureWidth(stripes));
    }

    [WindowFact]
    public void A_picture_arriving_while_the_game_runs_is_halved_on_a_worker_and_shown_as_not_yet_arrived_until_then()
    {
        // The same stripes as a sprite, which is halved in its frame, as a raw picture drawn at a quarter, which waits
        // for the worker, and as a raw picture drawn in full, which has nothing to halve.
        var sprite = Stripes(256);
        // Its pixels let go and read again only when the test says: the worker halving it waits for them.
        using var readable = new ManualResetEventSlim();
        // The reading function blocks until the test sets the event. If the renderer read the
        // pixels on the frame's own thread, the first Frame would hang, because the event is set
        // only after it.
        var quarter = new Picture(256, 256, Stripes(256).Pixels, "stripes", () =>
        {
            readable.Wait();
            return Stripes(256).Pixels;
        });
        // The picture starts with pixels in memory, which would make the reading function
        // unnecessary. Letting them go forces the worker through it, and so through the gate.
        Assert.True(quarter.ReleasePixels());
        var full = Stripes(256);
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                Panel(canvas, "Sprite", new Vector2(700, 1600), new Vector2(128, 128), Color.White).Sprite = new Sprite(sprite);
                Panel(canvas, "Quarter", new Vector2(300, 1600), new Vector2(128, 128), Color.White).Texture = quarter;
                Panel(canvas, "Full", new Vector2(540, 700), new Vector2(512, 512), Color.White).Texture = full;
            }),
        });
        host.Frame();
        var textures = host.Renderer.Textures;
        Assert.Equal(64, textures.TextureWidth(sprite));
        // A width of 0 means no texture exists yet; the frame went on without it.
        Assert.Equal(0, textures.TextureWidth(quarter));
        Assert.Equal(256, textures.TextureWidth(full));
        // Meanwhile its panel is the plain white it is before a picture is given.
        var waiting = new ScreenProbe(host.CaptureScreen());
        // Shrunk stripes would average about 0.5, far outside the tolerance of 0.05 around white,
        // so a picture that arrived too early is caught.
        Assert.True(ScreenProbe.Near(waiting.Average(new Vector2(150, 800), radius: 6), Color.White, 0.05f));
        AssertGreyAround(waiting, new Vector2(350, 800));

        Assert.True(textures.Preparing);

        readable.Set();
        // The worker only prepares the halved pixels. The texture appears in a frame drawn after
        // it has finished, hence the Frame that follows.
        Assert.True(SpinWait.SpinUntil(() => !textures.Preparing, TimeSpan.FromSeconds(30)));
        host.Frame();
        Assert.Equal(64, textures.TextureWidth(quarter));
        var shown = new ScreenProbe(host.CaptureScreen());
        AssertGreyAround(shown, new Vector2(150, 800));
        // Both halving paths must give the same result, so the colours are compared exactly. Each
        // panel is 64 pixels wide, reaching 32 to either side of its centre, so offsets up to 20
        // stay inside.
        for (int x = -20; x <= 20; x++)
            Assert.Equal(shown.At(new Vector2(350 + x, 800)), shown.At(new Vector2(150 + x, 800)));
    }

    /// <summary>
    /// Follows two pictures through upload, release and, for one of them, a second read. The frame
    /// counts come from TextureCache.SettleFrames, so the test keeps step if that constant changes.
    /// </summary>
    [WindowFact]
    public void A_picture_that_can_be_read_again_drops_its_pixels_once_its_texture_settled_and_rereads_them_in_the_background_to_grow()
    {
        int rereads = 0, rereadOn = 0;
        var small = Rereadable(() =>
        {
            // This runs on whichever thread reads the pixels, so the count is raised atomically
            // and the thread's id is kept to be compared with the test's own.
            Interlocked.Increment(ref rereads);
            rereadOn = Environment.CurrentManagedThreadId;
        });
        // It shares the counter with the other picture, so a final count of 1 also proves that
        // this one was never read again.
        var twoSizes = Rereadable(() => Interlocked.Increment(ref rereads));
        Image? panel = null;
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                panel = Panel(canvas, "Small", new Vector2(300, 1600), new Vector2(128, 128), Color.White);
                panel.Texture = small;
                // At a quarter, then at full size in the same frame: uploaded reduced, then in full, with mipmaps after.
                Panel(canvas, "Quarter", new Vector2(700, 600), new Vector2(128, 128), Color.White).Texture = twoSizes;
                Panel(canvas, "Full", new Vector2(700, 1400), new Vector2(512, 512), Color.White).Texture = twoSizes;
            }),
        });
        FrameWithCopies(host);
        var textures = host.Renderer.Textures;
        Assert.Equal(64, textures.TextureWidth(small));
        Assert.Equal(256, textures.TextureWidth(twoSizes));
        // Uploading alone must not drop the pixels: a larger size or mipmaps may still be asked
        // for in the frames right after.
        Assert.True(small.HasPixels && twoSizes.HasPixels);

        // Runs SettleFrames + 3 frames, since the loop includes both 0 and SettleFrames + 2. The
        // extra ones leave room for the mipmaps, which come after the first frame.
        for (int i = 0; i <= Rendering.TextureCache.SettleFrames + 2; i++) host.Frame();
        Assert.Equal(9, textures.MipmapLevels(twoSizes));
        Assert.False(small.HasPixels);
        Assert.False(twoSizes.HasPixels);
        Assert.Equal(0, rereads);

        panel!.SceneObject.Rect!.SizeDelta = new Vector2(512, 512);
        host.Frame();
        // The frame draws the reduced copy larger rather than wait for the pixels; a later one uploads them in full.
        Assert.Equal(64, textures.TextureWidth(small));
        // Waiting here makes the outcome independent of the worker's speed. The upload itself
        // still needs the next Frame.
        Assert.True(BackgroundLoads.WaitForAll(TimeSpan.FromSeconds(30)));
        host.Frame();
        Assert.Equal(256, textures.TextureWidth(small));
        Assert.Equal(1, rereads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, rereadOn);
        // The stripes read again, drawn 1:1 (grey on average), and the mipmapped copy drawn at a quarter.
        var screen = new ScreenProbe(host.CaptureScreen());
        Assert.True(ScreenProbe.Near(screen.Average(new Vector2(150, 800), radius: 6), new Color(0.5f, 0.5f, 0.5f), 0.1f));
        AssertGreyAround(screen, new Vector2(350, 300));
        // Pixels that were read again are let go in their turn once the texture has settled, and
        // without causing another read.
        for (int i = 0; i <= Rendering.TextureCache.SettleFrames; i++) host.Frame();
        Assert.False(small.HasPixels);
        Assert.Equal(1, rereads);
    }

    [WindowFact]
    public void Once_the_pixels_let_go_add_up_a_collection_gives_their_memory_back_though_frames_allocate_nothing()
    {
        const int width = 2048, height = 1024;
        // 2048 x 1024 texels of 4 bytes are 8,388,608 bytes. The last argument lets the picture be
        // read again, which is what allows its pixels to be dropped.
        var big = new Picture(width, height, new byte[width * height * 4], "big", () => new byte[width * height * 4]);
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas => Panel(canvas, "Big", new Vector2(540, 960), new Vector2(1080, 540), Color.White).Texture = big),
        });
        FrameWithCopies(host);
        // Taken after the first upload, so a full collection during start-up does not count as the
        // one awaited.
        int collections = GC.CollectionCount(2);

        for (int i = 0; i <= Rendering.TextureCache.SettleFrames + 2; i++) host.Frame();

        Assert.False(big.HasPixels);
        // Guards the test's own premise: if the threshold is raised above this picture's size,
        // this line fails and tells that a bigger picture is needed.
        Assert.True(width * height * 4 >= Rendering.TextureCache.CollectAfterBytes);
        // Only generation 2 is counted, as arrays of this size live on the large object heap,
        // which is collected with that generation. The collection may finish after the frame that
        // asked for it, so it is waited for.
        Assert.True(SpinWait.SpinUntil(() => GC.CollectionCount(2) > collections, TimeSpan.FromSeconds(30)));
    }

    [WindowFact]
    public void Images_a_mask_or_the_window_cuts_off_are_not_drawn()
    {
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                // A masked strip showing two of 500 rows, and 500 panels below the window.
                var view = SceneObject.Ui("View", canvas);
                // The strip reaches from -90 to 90 around its centre. Row 0 covers 0 to 100 and
                // row 1 covers -100 to 0, so both show in part; row 2 starts at -100 and is wholly
                // cut off.
                view.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 180));
                view.AddComponent<RectMask>();
                for (int i = 0; i < 500; i++)
                    Panel(view, "Row" + i, new Vector2(0, 50 - i * 100), new Vector2(800, 100), Color.White, new Vector2(0.5f, 0.5f))
                        .CornerRadius = 20;
                for (int i = 0; i < 500; i++)
                    Panel(canvas, "Below" + i, new Vector2(100 + i, -400 - i * 10), new Vector2(200, 200), Color.White).ShadowSize = 10;
                // One panel under the window's edge, reaching into view only by its shadow: still drawn.
                Panel(canvas, "Edge", new Vector2(0, -60), new Vector2(200, 100), Color.White, new Vector2(0.5f, 0)).ShadowSize = 40;
            }),
        });
        host.Frame();
        // The two rows in the strip and the edge panel.
        Assert.Equal(3, host.Renderer.ComponentsDrawn);
    }

    /// <summary>
    /// Culling by an element's box alone would lose this text, so what counts for a label has to be
    /// the extent of its glyphs.
    /// </summary>
    [WindowFact]
    public void What_a_mask_or_the_window_cuts_off_is_skipped_but_text_that_spills_out_of_its_box_into_view_is_drawn()
    {
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                // The box lies wholly left of the window; its unwrapped text runs far to the right, into view.
                var text = SceneObject.Ui("Spill", canvas);
                // Centred 150 units left of the window's edge and 200 wide, the box ends 50 units
                // short of it. Any white pixel on screen therefore comes from outside the box.
                text.Rect!.Place(new Vector2(0, 1), new Vector2(-150, -300), new Vector2(200, 120));
                text.AddComponent<Label>(l =>
                {
                    l.Text = "WWWWWWWWWWWWWWWWWWWWWWWW";
                    l.FontSize = 80;
                    l.Wrap = false;
                    l.Alignment = TextAlign.Left;
                    l.Color = Color.White;
                });
            }),
        });
        host.Frame();
        var screen = new ScreenProbe(host.CaptureScreen());
        // The text lies 300 units below the top, which is 150 pixels, at a height of 810. The band
        // searched runs from 760 to 840.
        int white = screen.Count(new Rect(0, 960 - 200, 540, 80), c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(white > 500, $"Only {white} pixels of the spilling text were drawn.");
    }

    /// <summary>
    /// The first word names the material's shader, an empty string meaning no material at all, and
    /// "additive" switches on that parameter. The row with alpha 0.02 makes sure that only a fully
    /// clear colour is skipped, not one that is merely faint.
    /// </summary>
    public static TheoryData<string, float, bool> ClearImages => new()
    {
        { "", 0, false },
        { "glow", 0, false },
        { "glow", 0.02f, true },
        { "glow additive", 0, false },
        { "card_frame", 0, false },
    };

    [WindowTheory]
    [MemberData(nameof(ClearImages))]
    public void An_image_whose_colour_is_clear_is_not_drawn_through_a_shader_or_not(string shader, float alpha, bool drawn)
    {
        SceneObject? element = null;
        using var host = DesktopHarness.Open(Options() with
        {
            Boot = world => BootWith(world, canvas =>
            {
                element = SceneObject.Ui("Element", canvas);
                element.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900));
                var image = element.AddComponent<Image>(i => i.Color = Color.White.WithAlpha(alpha));
                image.Texture = Picture.Solid(64, 64, Color.White, "white");
                if (shader != "")
                {
                    image.Material = new Material(shader.Split(' ')[0]);
                    if (shader.Contains("additive")) image.Material.SetFloat("_Additive", 1);
                }
                // The element starts switched off so that the first frame gives the vertex count
                // of the same scene without it. Anything above that count in the second frame is
                // the element's own.
                element.SetActive(false);
            }),
        });
        host.Frame();
        int without = host.Renderer.VerticesRecorded;
        element!.SetActive(true);
        host.Frame();
        Assert.Equal(drawn, host.Renderer.VerticesRecorded > without);
    }

    /// <summary>One-texel stripes shrunk four times average to grey instead of shimmering black and white.</summary>
    private static void AssertGreyAround(ScreenProbe screen, Vector2 center)
    {
        // Steps of 5 land on even and odd columns by turns, so unfiltered stripes would show as
        // alternating black and white and fail. The samples stay within the 64 pixels of a panel
        // drawn at a quarter.
        for (int x = -20; x <= 20; x += 5)
        {
            var c = screen.At(center + new Vector2(x, 0));
            Assert.True(ScreenProbe.Near(c, new Color(0.5f, 0.5f, 0.5f), 0.1f), $"At x {center.X + x}: {ScreenProbe.Describe(c)}");
        }
    }

    /// <summary>A clear scene with the main camera and one canvas, filled in by <paramref name="fill"/>.</summary>
    private static void BootWith(World world, Action<SceneObject> fill) => BootCanvas(world, "Cost", fill);

    /// <summary>
    /// The demo scene (every kind of element) under a scroll view of 2,000 rounded images in every style, most
    /// of them scrolled out of its mask, with a nested canvas of labels on top.
    /// </summary>
    private static void BootBusyScene(World world)
    {
        // Has to come first: the list canvas is added at the end to the scene that is active by
        // then.
        DemoScene.Boot(world);
        var art = Picture.Solid(64, 64, Color.Hex("#80A0FF"), "art");
        var glow = new Material("glow");
        glow.SetColor("_ColorA", Color.Hex("#40C8FF"));
        var canvas = SceneObject.Ui("List canvas");
        canvas.AddComponent<Canvas>(c => c.SortOrder = 1);
        var view = SceneObject.Ui("View", canvas);
        view.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(1000, 900));
        view.AddComponent<Image>(i => i.Color = Color.Clear);
        var content = SceneObject.Ui("Content", view);
        const int count = 2000;
        // Four items a row make 500 rows of 260 units, 130,000 in all. The view is 900 high, so
        // only the top four rows, 16 items, show in it before any scrolling.
        content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, count / 4 * 260), new Vector2(0.5f, 1));
        view.AddComponent<ScrollView>(s => s.Content = content.Rect);
        for (int i = 0; i < count; i++)
        {
            // The remainder picks the column and the whole division the row: item 5 is in column 1
            // of row 1, at (375, -390). The last column ends at 975, within the content's width of
            // 1000.
            var image = Panel(content, "Item" + i, new Vector2(130 + i % 4 * 245, -130 - i / 4 * 260), new Vector2(220, 240),
                Color.White, anchor: new Vector2(0, 1));
            // The styles below recur at different intervals, so they meet in many combinations:
            // item 0 gets the texture, outline, shadow, gradient and glow at once, while item 1 is
            // only filled.
            image.CornerRadius = 24 + i % 3 * 20;
            if (i % 2 == 0) image.Texture = art;
            if (i % 3 == 0)
            {
                image.OutlineWidth = 4;
                image.OutlineColor = Color.Hex("#FFD700");
            }
            if (i % 5 == 0) image.ShadowSize = 12;
            if (i % 7 == 0) image.GradientTop = Color.Hex("#6070B0");
            if (i % 11 == 0) image.Material = glow;
            if (i % 4 == 1)
            {
                image.Filled = true;
                // Filled items are 1, 5, 9, 13 and so on; dividing by 4 turns them into 0, 1, 2,
                // 3, and the remainder by 3 cycles through the methods 0, 1, 2, 0.
                image.FillMethod = (FillMethod)(i / 4 % 3);
                image.FillAmount = 0.6f;
            }
        }
        var labels = SceneObject.Ui("Labels", canvas);
        labels.AddComponent<Canvas>(c => c.SortOrder = 2);
        for (int i = 0; i < 20; i++)
        {
            var label = SceneObject.Ui("Label" + i, labels);
            label.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -100 - i * 60), new Vector2(900, 60));
            // Markup and Cyrillic letters bring styled runs and glyphs beyond Latin into the text
            // that must be drawn without garbage.
            label.AddComponent<Label>(l => l.Text = $"Row <b>{i}</b> · Привет");
        }
        world.Scenes.ActiveScene!.Add(canvas);
    }

    /// <summary>
    /// The position counts from the anchor, by default the parent's bottom left corner. On a canvas
    /// in a 540 x 960 window it is twice the pixel position, which is how the probes' coordinates
    /// follow from the panels'.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Vector2? anchor = null)
    {
        var o = SceneObject.Ui(name, parent);
        o.Rect!.Place(anchor ?? Vector2.Zero, position, size);
        return o.AddComponent<Image>(i => i.Color = color);
    }

    /// <summary>256 x 256 stripes that can be read again, as a picture from a file; each read is counted.</summary>
    private static Picture Rereadable(Action reread) =>
        new(256, 256, Stripes(256).Pixels, "stripes", () =>
        {
            // Called before the pixels are made and on the reading thread. The pixels handed over
            // at construction do not pass through here, so the count starts at 0.
            reread();
            return Stripes(256).Pixels;
        });

    /// <summary>Columns one texel wide, black and white by turns.</summary>
    private static Picture Stripes(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Even columns are white and odd ones black, so two neighbours average to mid grey
                // and a single halving already leaves an even grey.
                byte v = (byte)(x % 2 == 0 ? 255 : 0);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        return new Picture(size, size, rgba, "stripes");
    }
}
