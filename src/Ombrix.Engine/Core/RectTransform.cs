using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors inside its parent's rectangle.
/// Canvas units have y pointing up, like screen points.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(SceneObject owner) : base(owner) { }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>What the hit test keeps about this subtree (owned by <see cref="UIRaycaster"/>).</summary>
    internal HitCache Hit { get; } = new();

    /// <summary>A direct child was added, removed, switched, reordered or re-placed since the last layout.</summary>
    internal bool ChildLayoutDirty { get; set; } = true;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private protected override void PlacementChanged() => Changed();

    /// <summary>
    /// Something that places this rectangle changed: its cached hit bounds and those of every rectangle above it
    /// are stale, and its parent's layout must run again. Only the way up is marked; a rectangle below notices a
    /// changed parent rectangle by itself, so the cost does not grow with the size of the subtree, and a moved
    /// rectangle (a scrolled list's content) keeps what it knows about its children.
    /// </summary>
    internal void Changed()
    {
        Hit.PlacementDirty = true;
        if (Parent is RectTransform parent) parent.BelowChanged();
    }

    /// <summary>A child of this rectangle was added, removed, switched, reordered or re-placed, or its clipping changed.</summary>
    internal void BelowChanged()
    {
        ChildLayoutDirty = true;
        for (var t = this; t != null && !(t.Hit.PlacementDirty && t.Hit.ChildrenDirty); t = t.Parent as RectTransform)
        {
            t.Hit.PlacementDirty = true;
            t.Hit.ChildrenDirty = true;
        }
    }

    /// <summary>An object joined, left or changed in a UI tree: whatever holds it must look again.</summary>
    internal static void Touched(SceneObject o)
    {
        if (o.Rect is { } rect) rect.Changed();
        else if (o.Parent?.Rect is { } parent) parent.BelowChanged();
    }

    /// <summary>Set on a canvas's own object: the rectangle then covers the whole canvas.</summary>
    internal Canvas? CanvasRoot { get; set; }

    private Vector2? RootSize => CanvasRoot is { IsDestroyed: false } c ? c.CanvasSize : null;

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Places the rectangle with a single anchor point (a fixed size).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle's size in its own (unscaled) units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root) return root;
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return parentSize * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space (relative to the parent's pivot).</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (RootSize is { } root) return new Vector3(root * Pivot, base.LocalPosition.Z);
            if (ParentRect is not { } parent) return new Vector3(AnchoredPosition, base.LocalPosition.Z);
            var pr = parent.Rect;
            var anchorRef = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            var p = pr.Min + pr.Size * anchorRef + AnchoredPosition;
            return new Vector3(p, base.LocalPosition.Z);
        }
        set
        {
            var current = LocalPosition;
            AnchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            base.LocalPosition = base.LocalPosition with { Z = value.Z };
        }
    }

    /// <summary>Maps local points to canvas units (through every UI ancestor up to the canvas root).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var local = LocalToParent;
            return ParentRect is { } p && RootSize is null ? local * p.LocalToCanvas : local;
        }
    }

    /// <summary>Maps local points into the parent rectangle's space (into canvas units for a canvas or a rectangle without a UI parent).</summary>
    internal Matrix3x2 LocalToParent
    {
        get
        {
            // The full rotation seen flat on the canvas: a turn about x or y squashes the rectangle instead
            // of being misread through Euler angles (x = 180 decomposes as y = z = 180).
            var m = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation);
            var position = LocalPosition;
            return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, position.X, position.Y);
        }
    }

    /// <summary>Whether this rectangle is laid over a whole canvas rather than inside its parent.</summary>
    internal bool IsCanvasRoot => RootSize is not null;

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetCanvasCorners()
    {
        var r = Rect;
        var m = LocalToCanvas;
        return new[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m),
        };
    }

    /// <summary>The axis-aligned bounds of the rectangle in canvas units.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var c = GetCanvasCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a canvas point into this rectangle's local space (relative to its pivot).</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        CanvasToLocal(canvasPoint, out var local) && Rect.Contains(local);
}
