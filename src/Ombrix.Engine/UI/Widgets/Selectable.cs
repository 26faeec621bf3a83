namespace Ombrix.Engine;

/// <summary>
/// Base of the controls: an interactable switch and a target graphic tinted while pressed or disabled.
/// The tint is written into <see cref="TargetGraphic"/>'s colour (base colour × <see cref="CurrentTint"/>),
/// so the renderer needs nothing extra; a colour the game sets on the graphic becomes the new base colour.
/// </summary>
public abstract class Selectable : Component, IPressHandler, IReleaseHandler
{
    private Graphic? _tinted;
    private Color _baseColor;
    private Color _appliedColor;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color DisabledTint { get; set; } = new(1f, 1f, 1f, 0.5f);

    /// <summary>True between a press on this control and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The tint in effect now. A press that turned into a drag (a list scrolling) does not look pressed.</summary>
    public Color CurrentTint =>
        !Interactable ? DisabledTint : IsPressed && !PointerRouter.IsDragging ? PressedTint : NormalTint;

    /// <summary>The target graphic's colour before tinting.</summary>
    public Color BaseColor => TargetGraphic is { } g && g == _tinted && g.Color == _appliedColor ? _baseColor : TargetGraphic?.Color ?? Color.White;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void Update() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPress(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnRelease(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>Writes the current tint into the target graphic's colour.</summary>
    public void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic != _tinted)
        {
            if (_tinted is { } old && old.Color == _appliedColor) old.Color = _baseColor;
            _tinted = graphic;
            if (graphic == null) return;
            _baseColor = _appliedColor = graphic.Color;
        }
        if (graphic == null) return;
        if (graphic.Color != _appliedColor) _baseColor = graphic.Color;
        _appliedColor = _baseColor * CurrentTint;
        graphic.Color = _appliedColor;
    }
}
