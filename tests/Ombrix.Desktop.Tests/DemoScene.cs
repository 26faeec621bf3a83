/*
 * Builds a scene that window tests capture and probe. Boot registers Build under the scene's name
 * and loads it; Build then adds a camera, two world objects and a canvas, whose flat panels come
 * from the Panel helper. The colour constants serve both sides: Build paints with them and tests
 * compare captured pixels against them. Spin turns one panel every frame, so captures taken at
 * different moments can differ there.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>Turns its object about z, like a loading spinner.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = -180f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at -180 degrees per
    /// second a full turn takes two seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, 0, DegreesPerSecond * Time.DeltaTime));
}

/// <summary>
/// A scene that exercises the renderer: plain, rotated, rounded, outlined, shadowed, gradient, radial-fill and
/// shader images, rich text in three scripts with an inline sprite, a clipping mask, a button, and a world
/// quad and box seen through a perspective camera. Positions are in reference canvas units (1080 x 1920).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color Background = Color.Hex("#1A1F36");
    public static readonly Color Red = Color.Hex("#FF0000");
    public static readonly Color Green = Color.Hex("#00FF00");
    public static readonly Color Magenta = Color.Hex("#FF00FF");
    public static readonly Color Orange = Color.Hex("#FF8000");
    public static readonly Color Cyan = Color.Hex("#00FFFF");
    public static readonly Color QuadColor = Color.Hex("#8040FF");
    public static readonly Color ButtonColor = Color.Hex("#2060FF");

    /// <summary>The button's clicks, for the input test.</summary>
    public static int Clicks { get; private set; }

    public static void Boot(World world)
    {
        // The counter is static and outlives a scene, so each boot starts it from zero.
        Clicks = 0;
        // Registration comes first because the scene is loaded by its name.
        world.Scenes.Register(Name, Build);
        world.Scenes.LoadNow(Name);
    }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera");
        // The quad and the box sit at z = 0, ten units away from the camera.
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.TaggedMain = true;
            c.FieldOfView = 60;
            c.BackgroundColor = Background;
        });
        scene.Add(cam);

        var quad = new SceneObject("Quad");
        quad.Transform.LocalPosition = new Vector3(0, -3f, 0);
        quad.AddComponent<QuadRenderer>(q =>
        {
            // The quad gets its colour from a texture, while the box below is coloured directly,
            // so the two take different routes to the screen.
            q.Texture = Picture.Solid(4, 4, QuadColor, "quad");
            q.Size = new Vector2(1.5f, 1.5f);
        });
        scene.Add(quad);

        var box = new SceneObject("Box");
        box.Transform.LocalPosition = new Vector3(2.4f, -3f, 0);
        // Turned about x and y so that more than the front face is visible.
        box.Transform.LocalEulerAngles = new Vector3(25, 35, 0);
        box.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Mesh.Box(new Vector3(1.1f, 1.4f, 0.4f));
            m.Color = Color.Hex("#E8C547");
        });
        scene.Add(box);

        var canvasObject = SceneObject.Ui("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject;

        // Anchor (0, 1) is the canvas's top left corner, so the centre lies 150 units right of it
        // and 250 below: the square covers x 50 to 250 and y 1570 to 1770, counted from the
        // bottom.
        Panel(root, "Red", new Vector2(0, 1), new Vector2(150, -250), new Vector2(200, 200), Red);

        var diamond = Panel(root, "Diamond", new Vector2(0.5f, 0.5f), new Vector2(250, 500), new Vector2(240, 240), Green);
        // A 45 degree turn stands the square on its corner: each corner is about 170 units from
        // the centre, against 120 for the middle of a side.
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);

        var spinner = Panel(root, "Spinner", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(120, 120), Color.White);
        spinner.GetComponent<Image>()!.Filled = true;
        spinner.GetComponent<Image>()!.FillMethod = FillMethod.Radial360;
        // Leaves 30% of the circle open, a gap of 108 degrees; a full disc would look the same at
        // every angle and hide the rotation.
        spinner.GetComponent<Image>()!.FillAmount = 0.7f;
        // Half of the 120 unit side, which rounds the square into a circle.
        spinner.GetComponent<Image>()!.CornerRadius = 60;
        spinner.AddComponent<Spin>();

        var text = SceneObject.Ui("Text", root);
        text.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(960, 300));
        text.AddComponent<Label>(l =>
        {
            l.Text = "Hello <color=#FFD24A>Ombrix</color> world\n<b>Привет</b> Ελληνικά <size=70%>…₽ «№»</size>";
            l.FontSize = 64;
            l.Color = Color.White;
            l.ShadowColor = Color.Black.WithAlpha(0.6f);
        });

        var coin = Picture.Solid(8, 8, Color.Hex("#FFD700"), "coin");
        var price = SceneObject.Ui("Price", root);
        price.Rect!.Place(new Vector2(1, 1), new Vector2(-220, -150), new Vector2(360, 120));
        price.AddComponent<Label>(l =>
        {
            l.Text = "250<sprite name=\"coin\">";
            l.FontSize = 72;
            // The sprite's name has to match the one in the label's sprite tag, or the tag has
            // nothing to refer to.
            l.SpriteAsset = new[] { new Sprite(coin, "coin") };
        });

        var glow = Panel(root, "Glow", new Vector2(0.5f, 0.5f), new Vector2(-300, 420), new Vector2(300, 300), Color.White);
        var material = new Material("glow");
        material.SetColor("_ColorA", Color.Hex("#40C8FF"));
        material.SetFloat("_Slide", 0.65f);
        glow.GetComponent<Image>()!.Material = material;

        var card = Panel(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(-250, -250), new Vector2(400, 260), Color.Hex("#303860"));
        var cardImage = card.GetComponent<Image>()!;
        cardImage.CornerRadius = 40;
        cardImage.OutlineWidth = 8;
        cardImage.OutlineColor = Cyan;
        cardImage.ShadowSize = 24;
        cardImage.GradientTop = Color.Hex("#6070B0");

        var radial = Panel(root, "Radial", new Vector2(0.5f, 0.5f), new Vector2(250, -250), new Vector2(220, 220), Orange);
        var radialImage = radial.GetComponent<Image>()!;
        radialImage.Filled = true;
        radialImage.FillMethod = FillMethod.Radial360;
        radialImage.FillAmount = 0.75f;
        // Half of the 220 unit side gives a disc, of which a fill of 0.75 leaves a quarter open.
        radialImage.CornerRadius = 110;

        var mask = SceneObject.Ui("Mask", root);
        mask.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -800), new Vector2(800, 200));
        mask.AddComponent<RectMask>();
        // The bar is wider than its mask on purpose: 1400 units against 800, so 300 must be cut
        // off at each end. Its height of 80 fits inside the mask's 200, so only the sides are
        // clipped.
        Panel(mask, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 80), Magenta);

        // Anchored at the middle of the bottom edge (x 540), so the centre is at (240, 520) and
        // the button covers x 90 to 390 and y 465 to 575.
        var button = Panel(root, "Button", new Vector2(0.5f, 0), new Vector2(-300, 520), new Vector2(300, 110), ButtonColor);
        button.GetComponent<Image>()!.CornerRadius = 30;
        button.AddComponent<Button>(b =>
        {
            b.TargetGraphic = button.GetComponent<Image>();
            // Clicks has a private setter, so this listener and the reset in Boot are the places
            // that change it; tests only read it.
            b.OnClick.AddListener(() => Clicks++);
        });
        var caption = SceneObject.Ui("Caption", button);
        // Fills the whole button, so the caption follows its size.
        caption.Rect!.Stretch();
        caption.AddComponent<Label>(l =>
        {
            l.Text = "Tap me";
            l.FontSize = 44;
            l.Bold = true;
        });

        // The panels, labels and mask all hang below this object, so one Add brings the whole
        // canvas tree into the scene.
        scene.Add(canvasObject);
    }

    /// <summary>
    /// Creates a child with a plain image. The position runs from the anchor point, given as a
    /// fraction of the parent, to the panel's centre, with y pointing up.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = SceneObject.Ui(name, parent);
        o.Rect!.Place(anchor, position, size);
        o.AddComponent<Image>(i => i.Color = color);
        return o;
    }
}
