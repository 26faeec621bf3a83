/*
 * Builds a scene around the parts a test needs to handle while it runs. Boot registers and loads
 * the scene, and Build creates the objects and stores the image, the text field and the emitter in
 * properties, which are null until then. Unlike a static scene, each instance owns its picture and
 * its references. The Option helper lays out the small image variants along the bottom edge.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// Pieces the renderer treats specially, each in its own band of a 1080 x 1920 canvas: a picture the test
/// changes and disposes, masks inside masks, a text field, and a particle burst.
/// </summary>
public sealed class DetailScene
{
    public static readonly Color Background = Color.Hex("#202020");

    /// <summary>
    /// Belongs to the instance because the test changes and disposes it; a shared picture would
    /// carry that over into the next scene.
    /// </summary>
    public Picture Changing { get; } = Picture.Solid(8, 8, Color.Hex("#FF0000"), "changing");
    public Image ChangingImage { get; private set; } = null!;
    public InputField Field { get; private set; } = null!;
    public ParticleEmitter Sparks { get; private set; } = null!;

    public void Boot(World world)
    {
        world.Scenes.Register("Detail", Build);
        world.Scenes.LoadNow("Detail");
    }

    private void Build(Scene scene)
    {
        var cam = new SceneObject("Camera");
        // Only the background colour matters here, as everything else in the scene lies on the
        // canvas.
        cam.AddComponent<Camera>(c => c.BackgroundColor = Background);
        scene.Add(cam);

        var canvas = SceneObject.Ui("Canvas");
        canvas.AddComponent<Canvas>();

        var picture = SceneObject.Ui("Picture", canvas);
        picture.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(300, 300));
        ChangingImage = picture.AddComponent<Image>(i => i.Texture = Changing);

        // Outer mask covers x 140..540 of the canvas, the inner one 440..940: only 440..540 shows the bar.
        var outer = SceneObject.Ui("Outer", canvas);
        outer.Rect!.Place(new Vector2(0, 0.5f), new Vector2(340, 400), new Vector2(400, 200));
        outer.AddComponent<RectMask>();
        var inner = SceneObject.Ui("Inner", outer);
        // Relative to the outer mask's centre at x 340: 340 + 350 = 690, and half of 500 on either
        // side gives 440 to 940.
        inner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(350, 0), new Vector2(500, 200));
        inner.AddComponent<RectMask>();
        var bar = SceneObject.Ui("Bar", inner);
        // Far wider than both masks, so the edges seen on screen come from the masks and not from
        // the bar.
        bar.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000, 100));
        bar.AddComponent<Image>(i => i.Color = Color.Hex("#00FF00"));

        var field = SceneObject.Ui("Field", canvas);
        field.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(600, 120));
        field.AddComponent<Image>(i => i.Color = Color.Hex("#404040"));
        var text = SceneObject.Ui("Text", field);
        text.Rect!.Stretch(20);
        var label = text.AddComponent<Label>(l =>
        {
            l.FontSize = 56;
            l.Alignment = TextAlign.Left;
            l.Color = Color.White;
        });
        // The label is created first because the field needs a reference to it for showing its
        // text.
        Field = field.AddComponent<InputField>(f =>
        {
            f.TextLabel = label;
            f.CaretBlinkPeriod = 0;
        });

        var sparks = SceneObject.Ui("Sparks", canvas);
        sparks.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(10, 10));
        Sparks = sparks.AddComponent<ParticleEmitter>(e =>
        {
            e.StartColor = Color.Hex("#00FFFF");
            e.StartSize = 60;
            e.StartSpeed = 200;
            e.Spread = 360;
            e.Lifetime = 5;
            // Nothing is emitted steadily, so the scene stays free of sparks until the test asks
            // for a burst.
            e.EmissionRate = 0;
        });

        // Image options along the bottom, each 200 x 100 (the aspect one 200 x 200) at canvas y 250.
        var redBlue = new Picture(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, "red-blue");
        Option(canvas, 150, i => { i.Filled = true; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f; });
        Option(canvas, 400, i => { i.Filled = true; i.FillMethod = FillMethod.Vertical; i.FillOrigin = FillOrigin.End; i.FillAmount = 0.5f; });
        // The image itself stays opaque white, so any transparency seen here comes from the group.
        Option(canvas, 650, _ => { }).AddComponent<UIGroup>(g => g.Alpha = 0.5f);
        // The rectangle starts one pixel in and is one pixel wide, so it selects the blue half and
        // no red may show.
        Option(canvas, 900, i => i.Sprite = new Sprite(redBlue, "blue half", new Rect(1, 0, 1, 1)));
        var aspect = Option(canvas, 150, i =>
        {
            i.Texture = redBlue;
            // The picture is twice as wide as high, so in the 200 x 200 box it can fill only 200 x
            // 100; the rest of the height stays empty.
            i.PreserveAspect = true;
        });
        // Option puts everything in the bottom row, so this one is moved up: it covers y 450 to
        // 650, clear of the row, which ends at 300.
        aspect.Rect!.AnchoredPosition = new Vector2(150, 550);
        aspect.Rect.SizeDelta = new Vector2(200, 200);

        scene.Add(canvas);
    }

    private static SceneObject Option(SceneObject canvas, float x, Action<Image> configure)
    {
        var o = SceneObject.Ui("Option", canvas);
        o.Rect!.Place(Vector2.Zero, new Vector2(x, 250), new Vector2(200, 100));
        o.AddComponent<Image>(i =>
        {
            // Set before configure runs, so an option can still replace the colour.
            i.Color = Color.White;
            configure(i);
        });
        return o;
    }
}
