namespace Ombrix.Engine;

/// <summary>
/// Base of the controls: an interactable switch and a target graphic tinted while pressed or disabled.
/// The tint is written into <see cref="TargetGraphic"/>'s colour (base colour × <see cref="CurrentTint"/>),
/// so the renderer needs nothing extra; a colour the game sets on the graphic becomes the new base colour.
/// The tint is written when the state changes, never per frame, so a long list of controls costs nothing idle.
/// </summary>
public abstract class Selectable : Component, IPressHandler, IReleaseHandler
{
    /// <summary>The controls held down now; the tint of each lifts when the press turns into a drag.</summary>
    private static readonly List<Selectable> Held = new();

    private Graphic? _tinted;
    private Graphic? _targetGraphic;
    private Color _baseColor;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the control's state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            if (IsAwake) ApplyTint();
        }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color DisabledTint { get; set; } = new(1f, 1f, 1f, 0.5f);

    /// <summary>True between a press on this control and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The tint in effect now. A press that turned into a drag (a list scrolling) does not look pressed.</summary>
    public Color CurrentTint =>
        !Interactable ? DisabledTint : IsPressed && !PointerRouter.IsDragging ? PressedTint : NormalTint;

    /// <summary>The target graphic's colour before tinting.</summary>
    public Color BaseColor => TargetGraphic is { } g && g == _tinted ? _baseColor : TargetGraphic?.Color ?? Color.White;

    protected internal override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        SetPressed(false);
        ApplyTint();
    }

    protected internal override void OnDestroy()
    {
        if (_tinted is { } g && g.TintedBy == this) g.TintedBy = null;
        _tinted = null;
    }

    public virtual void OnPress(PointerEvent e)
    {
        if (!Interactable) return;
        SetPressed(true);
        ApplyTint();
    }

    public virtual void OnRelease(PointerEvent e)
    {
        SetPressed(false);
        ApplyTint();
    }

    /// <summary>Writes the current tint into the target graphic's colour.</summary>
    public void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic != _tinted)
        {
            if (_tinted is { } old && old.TintedBy == this)
            {
                old.TintedBy = null;
                old.SetTintedColor(_baseColor);
            }
            _tinted = graphic;
            if (graphic == null) return;
            _baseColor = graphic.Color;
            graphic.TintedBy = this;
        }
        graphic?.SetTintedColor(_baseColor * CurrentTint);
    }

    internal void BaseColorSet(Color color)
    {
        _baseColor = color;
        ApplyTint();
    }

    /// <summary>The router saw the press become a drag: held controls drop their pressed look.</summary>
    internal static void PressTurnedIntoDrag()
    {
        foreach (var s in Held.ToArray()) s.ApplyTint();
    }

    /// <summary>Forgets the pressed controls of a previous world.</summary>
    internal static void ForgetHeld() => Held.Clear();

    private void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        if (pressed) Held.Add(this);
        else Held.Remove(this);
    }
}
