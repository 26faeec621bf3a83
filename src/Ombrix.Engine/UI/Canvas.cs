using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// The root of a UI tree. It scales a reference resolution (portrait 1080 x 1920) to fit the window and
/// stretches over the whole window; later canvases (higher <see cref="SortOrder"/>) draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Size, ReferenceResolution);

    /// <summary>The canvas size in canvas units: the reference size, widened or heightened to the window's shape.</summary>
    public Vector2 CanvasSize => Screen.Size / ScaleFactor;

    public static float ScaleFor(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable()
    {
        UIRaycaster.CanvasEnabled(this);
        RectTransform?.Changed(); // no longer searched as part of the tree around it
    }

    protected internal override void OnDisable()
    {
        UIRaycaster.CanvasDisabled(this);
        RectTransform?.Changed();
    }

    protected internal override void OnDestroy() => RectTransform?.Changed(); // its rectangle stops covering the canvas

    /// <summary>Makes the canvas object's rectangle follow the canvas size.</summary>
    internal void Bind()
    {
        if (SceneObject.Rect is not { } rect) return;
        rect.CanvasRoot = this;
        rect.Changed();
    }
}
