using System.Globalization;
using System.Text;

namespace Ombrix.Engine;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text box. A tap focuses it; the keyboard then types at the caret, Backspace and Delete erase,
/// Left/Right/Home/End move the caret; Enter, Escape or a press anywhere else ends the edit. A character is
/// what the player sees as one (an emoji's two UTF-16 units, a letter with its accent): the limit counts those,
/// and erasing and the caret never split one.
/// </summary>
public sealed class InputField : Selectable, ITapHandler
{
    private static InputField? _focused;

    private string _text = "";
    private int _caret;
    private char? _pendingHighSurrogate; // the first half of a pair whose second half has not arrived yet
    private float _blinkStart;

    /// <summary>The field being typed into, if any.</summary>
    public static InputField? Focused => _focused is { IsActiveAndEnabled: true } f ? f : null;

    /// <summary>Forgets the focused field without ending its edit (its world is gone).</summary>
    internal static void ForgetFocus() => _focused = null;

    /// <summary>Shows the text. Rich text is switched off on it: what the player types is not markup.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>The most characters (text elements) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Seconds for one on-and-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1.06f;

    public SceneEvent<string> OnValueChanged { get; } = new();
    public SceneEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => Focused == this;

    /// <summary>Where typing goes, as an index into <see cref="Text"/>; always between two characters.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = TextElements.Snap(_text, value);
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
        _pendingHighSurrogate = null;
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
        foreach (var c in typed) changed |= Type(c);
        foreach (var key in keys)
        {
            if (!IsFocused) break;
            switch (key)
            {
                case Key.Backspace when _caret > 0:
                    int start = TextElements.Previous(_text, _caret);
                    _text = _text.Remove(start, _caret - start);
                    _caret = start;
                    changed = true;
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, TextElements.Next(_text, _caret) - _caret);
                    changed = true;
                    break;
                case Key.Left: _caret = TextElements.Previous(_text, _caret); break;
                case Key.Right: _caret = TextElements.Next(_text, _caret); break;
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

    /// <summary>Takes one typed unit; the halves of a pair are joined (they may arrive in different frames).</summary>
    private bool Type(char c)
    {
        var high = _pendingHighSurrogate;
        _pendingHighSurrogate = null;
        if (high != null && !char.IsLowSurrogate(c) || high == null && char.IsLowSurrogate(c))
            Log.Warning($"Input field '{SceneObject.Name}': dropped half of a character (U+{(int)(high ?? c):X4}).");
        if (char.IsHighSurrogate(c))
        {
            _pendingHighSurrogate = c;
            return false;
        }
        if (char.IsLowSurrogate(c)) return high is { } h && Insert(new string(new[] { h, c }));
        return Insert(c.ToString());
    }

    private bool Insert(string codePoint)
    {
        if (!Accepts(codePoint, _caret, _text)) return false;
        var next = _text.Insert(_caret, codePoint);
        // Counted after inserting: an accent or a joiner can become part of the character before it.
        if (CharacterLimit > 0 && TextElements.Count(next) > CharacterLimit) return false;
        _text = next;
        _caret = TextElements.Snap(_text, _caret + codePoint.Length);
        return true;
    }

    /// <summary>Whether the field takes <paramref name="element"/> (whole code points) at <paramref name="index"/>.</summary>
    private bool Accepts(string element, int index, string text)
    {
        if (!TextElements.IsWellFormed(element)) return false;
        foreach (var rune in element.EnumerateRunes())
        {
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => rune.IsAscii && (char.IsAsciiDigit((char)rune.Value)
                    || (rune.Value == '-' && index == 0 && !text.StartsWith('-'))),
                _ => !Rune.IsControl(rune),
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Keeps only what the field accepts; returns whether the stored text changed.</summary>
    private bool SetText(string? value)
    {
        value ??= "";
        var kept = new StringBuilder(value.Length);
        int count = 0;
        var elements = StringInfo.GetTextElementEnumerator(value);
        while (elements.MoveNext() && (CharacterLimit <= 0 || count < CharacterLimit))
        {
            var element = elements.GetTextElement();
            if (!Accepts(element, kept.Length, kept.ToString())) continue;
            kept.Append(element);
            count++;
        }
        var clean = kept.ToString();
        if (clean != value) Log.Warning($"Input field '{SceneObject?.Name}': '{value}' does not fit, kept '{clean}'.");
        bool changed = clean != _text;
        _text = clean;
        _caret = TextElements.Snap(_text, _caret);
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
