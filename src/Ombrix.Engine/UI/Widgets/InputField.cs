namespace Ombrix.Engine;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text box. A tap focuses it; the keyboard then types at the caret, Backspace and Delete erase,
/// Left/Right/Home/End move the caret; Enter, Escape or a press anywhere else ends the edit.
/// </summary>
public sealed class InputField : Selectable, ITapHandler
{
    private static InputField? _focused;

    private string _text = "";
    private int _caret;
    private float _blinkStart;

    /// <summary>The field being typed into, if any.</summary>
    public static InputField? Focused => _focused is { IsActiveAndEnabled: true } f ? f : null;

    /// <summary>Forgets the focused field without ending its edit (its world is gone).</summary>
    internal static void ForgetFocus() => _focused = null;

    /// <summary>Shows the text. Rich text is switched off on it: what the player types is not markup.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Seconds for one on-and-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1.06f;

    public SceneEvent<string> OnValueChanged { get; } = new();
    public SceneEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => Focused == this;

    /// <summary>Where typing goes, as an index into <see cref="Text"/>.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the renderer should draw the caret this frame (focused, and in the visible half of a blink).</summary>
    public bool CaretVisible => IsFocused && CaretBlinkPeriod > 0
        ? (Time.RealTime - _blinkStart) % CaretBlinkPeriod < CaretBlinkPeriod / 2
        : IsFocused;

    public string Text
    {
        get => _text;
        set
        {
            if (SetText(value)) OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value);

    protected internal override void Awake()
    {
        base.Awake();
        if (TextLabel != null) TextLabel.RichText = false;
        SetText(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused == this) DeactivateInputField();
    }

    public void OnTap(PointerEvent e)
    {
        if (!Interactable) return;
        if (!IsFocused) ActivateInputField();
        _caret = _text.Length;
        RestartBlink();
    }

    /// <summary>Gives this field the keyboard, ending the edit of any other field.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        Focused?.DeactivateInputField();
        _focused = this;
        _caret = _text.Length;
        RestartBlink();
    }

    /// <summary>Ends the edit and tells the end-edit listeners.</summary>
    public void DeactivateInputField()
    {
        if (_focused != this) return;
        _focused = null;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>A press elsewhere (or on nothing) ends the focused field's edit; a press on the field keeps it.</summary>
    internal static void PointerPressedOn(SceneObject? target)
    {
        if (Focused is not { } field) return;
        var own = field.SceneObject;
        if (target != null && (target == own || target.IsDescendantOf(own))) return;
        field.DeactivateInputField();
    }

    internal void ReceiveKeyboard(char[] typed, Key[] keys)
    {
        bool changed = false;
        foreach (var c in typed) changed |= Insert(c);
        foreach (var key in keys)
        {
            if (!IsFocused) break;
            switch (key)
            {
                case Key.Backspace when _caret > 0:
                    _text = _text.Remove(--_caret, 1);
                    changed = true;
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, 1);
                    changed = true;
                    break;
                case Key.Left: CaretIndex = _caret - 1; break;
                case Key.Right: CaretIndex = _caret + 1; break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.Enter or Key.Escape:
                    if (changed) Changed();
                    changed = false;
                    DeactivateInputField();
                    break;
            }
        }
        if (changed) Changed();
        if (typed.Length > 0 || keys.Length > 0) RestartBlink();
    }

    private void Changed()
    {
        ShowText();
        OnValueChanged.Invoke(_text);
    }

    private bool Insert(char c)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        if (!Accepts(c, _caret, _text)) return false;
        _text = _text.Insert(_caret++, c.ToString());
        return true;
    }

    private bool Accepts(char c, int index, string text) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && !text.StartsWith('-')),
        _ => !char.IsControl(c),
    };

    /// <summary>Keeps only what the field accepts; returns whether the stored text changed.</summary>
    private bool SetText(string? value)
    {
        value ??= "";
        var kept = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (CharacterLimit > 0 && kept.Length >= CharacterLimit) break;
            if (Accepts(c, kept.Length, kept.ToString())) kept.Append(c);
        }
        var clean = kept.ToString();
        if (clean != value) Log.Warning($"Input field '{SceneObject?.Name}': '{value}' does not fit, kept '{clean}'.");
        bool changed = clean != _text;
        _text = clean;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        return changed;
    }

    private void ShowText()
    {
        if (TextLabel != null) TextLabel.Text = _text;
        if (Placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
    }

    private void RestartBlink() => _blinkStart = Time.RealTime;
}
