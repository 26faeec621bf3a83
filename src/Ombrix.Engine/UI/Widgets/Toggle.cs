namespace Ombrix.Engine;

/// <summary>An on/off control that flips when tapped and tells its listeners about the new value.</summary>
public sealed class Toggle : Selectable, ITapHandler
{
    private bool _isOn;

    /// <summary>Shown while the toggle is on (its object is switched on and off).</summary>
    public Graphic? Checkmark { get; set; }

    public SceneEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Changes the value and its look without calling the listeners (e.g. when restoring a setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    public void OnTap(PointerEvent e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not { IsDestroyed: false } mark) return;
        // A checkmark on the toggle's own object is only switched off itself, not the whole control.
        if (mark.SceneObject == SceneObject) mark.Enabled = _isOn;
        else mark.SceneObject.SetActive(_isOn);
    }
}
