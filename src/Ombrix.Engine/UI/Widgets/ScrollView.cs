using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Scrolls a tall content rectangle up and down inside a clipped viewport, by drag and mouse wheel. Dragging
/// past an end stretches softly; on release the content springs back, and a flick keeps gliding and slows down.
/// Content must sit directly under the viewport; its top edge becomes its pivot so it grows downwards.
/// The viewport needs a raycast-target graphic (a clear image will do) to catch drags between the items.
/// A press while the content glides stops it and is not a press on the item under the pointer.
/// </summary>
public sealed class ScrollView : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IScrollHandler, IPressCaptureHandler
{
    private bool _dragging;
    private float _dragStartRaw;
    private float _dragStartPointer;
    private float _lastOffset;
    private float? _glideTarget;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; defaults to the scroll view's own rectangle. It gets a <see cref="RectMask"/>.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Time constant of the spring back from an overstretched end, in seconds.</summary>
    public float ElasticTime { get; set; } = 0.1f;

    /// <summary>Time constant of the eased move of <see cref="ScrollBy"/>, in seconds.</summary>
    public float GlideTime { get; set; } = 0.08f;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>A glide at least this fast (canvas units per second) is caught by a press, which then taps nothing.</summary>
    public float CatchSpeed { get; set; } = 50f;

    /// <summary>Glide speed in canvas units per second; positive moves the content up.</summary>
    public float Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Told the new <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public SceneEvent<float> OnValueChanged { get; } = new();

    /// <summary>How far the content's top edge is above the viewport's top edge; 0 at the top.</summary>
    public float Offset => Measure(out var offset, out _) ? offset : 0f;

    /// <summary>How far the content can scroll: its height beyond the viewport's.</summary>
    public float ScrollRange => Measure(out _, out var range) ? range : 0f;

    /// <summary>1 at the top, 0 at the bottom (1 when the content fits).</summary>
    public float NormalizedPosition
    {
        get
        {
            if (!Measure(out var offset, out var range) || range <= 0) return 1f;
            return 1f - MathUtil.Clamp01(offset / range);
        }
        set
        {
            if (!Measure(out _, out var range)) return;
            Velocity = 0;
            SetOffset((1f - MathUtil.Clamp01(value)) * range);
        }
    }

    private RectTransform? ViewRect => Viewport ?? RectTransform;

    protected internal override void Awake()
    {
        if (ViewRect is { } view && view.Owner.GetComponent<RectMask>() == null) view.Owner.AddComponent<RectMask>();
        if (Content is { } content && content.Pivot.Y != 1f)
        {
            float top = TopEdge(content);
            content.Pivot = content.Pivot with { Y = 1f };
            content.AnchoredPosition += new Vector2(0, top - TopEdge(content));
        }
        _lastOffset = Offset;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = 0;
        _glideTarget = null;
    }

    protected internal override void Update()
    {
        if (Content == null) return;
        // Size the content from this frame's children before clamping against it.
        Content.Owner.GetComponent<LayoutGroup>()?.ApplyIfChanged();
        if (!Measure(out var offset, out var range)) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;

        if (_dragging)
        {
            Velocity = MathUtil.Lerp(Velocity, (offset - _lastOffset) / dt, 0.5f);
        }
        else
        {
            float bound = Math.Clamp(offset, 0, range);
            if (offset != bound)
            {
                Velocity = 0;
                float next = bound + (offset - bound) * MathF.Exp(-dt / MathF.Max(ElasticTime, 1e-3f));
                SetOffset(MathF.Abs(next - bound) < 0.5f ? bound : next);
            }
            else if (_glideTarget is { } target)
            {
                float next = target + (offset - target) * MathF.Exp(-dt / MathF.Max(GlideTime, 1e-3f));
                bool arrived = MathF.Abs(next - target) < 0.5f;
                SetOffset(arrived ? target : next);
                if (arrived) _glideTarget = null;
            }
            else if (Inertia && Velocity != 0)
            {
                SetOffset(Soften(offset + Velocity * dt, range));
                Velocity *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(Velocity) < 1f) Velocity = 0;
            }
            else Velocity = 0;
        }
        _lastOffset = Offset;
    }

    public void OnDragBegin(PointerEvent e)
    {
        if (!Measure(out var offset, out var range) || !PointerY(e.Position, out _dragStartPointer)) return;
        _dragging = true;
        Velocity = 0;
        _glideTarget = null;
        _dragStartRaw = Unsoften(offset, range);
        _lastOffset = offset;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || !Measure(out _, out var range) || !PointerY(e.Position, out var y)) return;
        // Pointer up (y grows) moves the content up, i.e. scrolls towards the end of the list.
        SetOffset(Soften(_dragStartRaw + (y - _dragStartPointer), range));
    }

    public void OnDragEnd(PointerEvent e) => _dragging = false;

    public bool OnPressCapture(PointerEvent e)
    {
        // Slower than this the content looks still, and the player means the item under the finger.
        bool gliding = !_dragging && (MathF.Abs(Velocity) >= CatchSpeed || _glideTarget != null);
        Velocity = 0;
        _glideTarget = null;
        return gliding;
    }

    public void OnScroll(PointerEvent e, float amount)
    {
        if (!Measure(out var offset, out var range)) return;
        Velocity = 0;
        _glideTarget = null;
        SetOffset(Math.Clamp(offset - amount * WheelStep, 0, range));
    }

    /// <summary>The viewport's height: what a page up or down moves.</summary>
    public float PageHeight => ViewRect?.Rect.Height ?? 0f;

    /// <summary>
    /// Moves the content <paramref name="amount"/> units towards the end of the list (negative: towards its top), eased over
    /// a few frames and kept within the range. A second call while moving adds to where the first was going.
    /// </summary>
    public void ScrollBy(float amount)
    {
        if (!Measure(out var offset, out var range)) return;
        Velocity = 0;
        _glideTarget = Math.Clamp((_glideTarget ?? offset) + amount, 0, range);
    }

    /// <summary>Jumps to the top or the bottom.</summary>
    public void ScrollToTop() => NormalizedPosition = 1f;
    public void ScrollToBottom() => NormalizedPosition = 0f;

    private bool Measure(out float offset, out float range)
    {
        offset = range = 0;
        if (Content is not { } content || content.Owner.IsDestroyed || ViewRect is not { } view) return false;
        if (!Matrix3x2.Invert(view.LocalToCanvas, out var canvasToView)) return false;
        var toView = content.LocalToCanvas * canvasToView;
        var r = content.Rect;
        // Measured every frame: the corners one by one, without an array.
        float y0 = Vector2.Transform(r.Min, toView).Y, y1 = Vector2.Transform(r.Max, toView).Y;
        float y2 = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), toView).Y;
        float y3 = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), toView).Y;
        float top = MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3));
        float bottom = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3));
        var viewRect = view.Rect;
        offset = top - viewRect.Max.Y;
        range = MathF.Max(0, (top - bottom) - viewRect.Height);
        return true;
    }

    private void SetOffset(float offset)
    {
        if (Content == null || !Measure(out var current, out _)) return;
        if (MathF.Abs(offset - current) < 1e-4f) return;
        // Content sits directly under the viewport, so viewport units are its anchored-position units.
        Content.AnchoredPosition += new Vector2(0, offset - current);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private bool PointerY(Vector2 screen, out float y)
    {
        y = 0;
        if (ViewRect is not { } view || !RectTransformUtility.ScreenPointToLocalPointInRectangle(view, screen, out var local))
            return false;
        y = local.Y;
        return true;
    }

    private float Stretch => MathF.Max(1f, (ViewRect?.Rect.Height ?? 0f) / 2f);

    /// <summary>Within the range the offset is kept as is; beyond an end it is compressed towards at most half a viewport.</summary>
    private float Soften(float raw, float range)
    {
        float l = Stretch;
        if (raw < 0) return -Soft(-raw, l);
        if (raw > range) return range + Soft(raw - range, l);
        return raw;
    }

    private float Unsoften(float offset, float range)
    {
        float l = Stretch;
        if (offset < 0) return -Unsoft(-offset, l);
        if (offset > range) return range + Unsoft(offset - range, l);
        return offset;
    }

    private static float Soft(float x, float l) => l * x / (x + 2 * l);

    private static float Unsoft(float s, float l)
    {
        s = MathF.Min(s, 0.99f * l);
        return 2 * l * s / (l - s);
    }

    private static float TopEdge(RectTransform rect) => rect.LocalPosition.Y + rect.Rect.Max.Y;
}
