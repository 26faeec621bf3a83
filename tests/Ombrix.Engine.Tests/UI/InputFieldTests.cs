/*
 * Checks text entry: focus, typing, the caret, content filters, character limits and the edit
 * events. Field loads a canvas with an input field over a full-screen backdrop, and Type feeds it
 * a script of typed units and keys, one per frame. A field must be tapped before it takes input,
 * so most tests call Field, Tap and Type in that order. Text is indexed in UTF-16 units, while
 * limits, erasing and caret moves work on whole characters.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

public sealed class InputFieldTests : UiFixture
{
    private static readonly Vector2 FieldCenter = new(540, 960);
    private static readonly Vector2 Elsewhere = new(100, 100);

    private InputField Field(Action<InputField>? configure = null)
    {
        InputField? field = null;
        LoadCanvas(canvas =>
        {
            // The backdrop covers the whole screen, so a tap at Elsewhere lands on a graphic
            // outside the field.
            Panel("Backdrop", canvas, new Vector2(540, 960), new Vector2(1080, 1920));
            var o = Panel("Field", canvas, FieldCenter, new Vector2(600, 100));
            var text = SceneObject.Ui("Text", o).AddComponent<Label>();
            var placeholder = SceneObject.Ui("Placeholder", o).AddComponent<Label>(l => l.Text = "Type here");
            field = o.AddComponent<InputField>(f =>
            {
                f.TextLabel = text;
                f.Placeholder = placeholder;
                // This runs after the labels are wired, so a test may set Text here and the field
                // already has somewhere to show it.
                configure?.Invoke(f);
            });
        });
        return field!;
    }

    /// <summary>
    /// Types a script one frame per step (so the halves of a pair arrive in different frames): "\b" is Backspace,
    /// "\x7f" Delete, "&lt;" and "&gt;" the arrow keys; every other unit is typed.
    /// </summary>
    private void Type(string script)
    {
        // A string yields UTF-16 units, not characters, so an emoji takes two passes and two
        // frames.
        foreach (var c in script)
        {
            switch (c)
            {
                case '\b': Input.KeyPressed(Key.Backspace); break;
                case '\x7f': Input.KeyPressed(Key.Delete); break;
                case '<': Input.KeyPressed(Key.Left); break;
                case '>': Input.KeyPressed(Key.Right); break;
                default: Input.TextTyped(c); break;
            }
            Step();
        }
    }

    private const string Grin = "\U0001F600"; // two UTF-16 units
    private const string ThumbsUpMediumSkin = "\U0001F44D\U0001F3FD"; // four units, one character
    private const string AccentedE = "e\u0301"; // a letter and a combining accent

    /// <summary>
    /// The limit counts characters: "ab" and an emoji are three, though four units, so the "c" is
    /// refused. Limit 0 means none. One Backspace removes an emoji with its skin tone, or a letter
    /// with its accent. Each arrow key crosses a whole character: after an "a" and an emoji, two
    /// Lefts reach the start, so "b" lands in front.
    /// </summary>
    [Theory]
    [InlineData(3, "ab" + Grin + "c", "ab" + Grin)]
    [InlineData(2, "a" + Grin + "b", "a" + Grin)]
    [InlineData(0, "a" + Grin + "\b", "a")]
    [InlineData(0, "a" + ThumbsUpMediumSkin + "\b", "a")]
    [InlineData(0, "a" + AccentedE + "\b", "a")]
    [InlineData(2, "a" + AccentedE + "x", "a" + AccentedE)]
    [InlineData(0, "a" + Grin + "<<b", "ba" + Grin)]
    [InlineData(0, Grin + "a<<>b", Grin + "ba")]
    [InlineData(0, "a" + Grin + "<\x7f", "a")]
    public void A_character_of_several_units_is_typed_counted_and_erased_whole(int limit, string script, string expected)
    {
        var field = Field(f => f.CharacterLimit = limit);
        Tap(FieldCenter);

        Type(script);

        Assert.Equal(expected, field.Text);
        // Snap leaves an index alone only where a character begins or ends, so this shows that the
        // caret isn't inside one.
        Assert.Equal(TextElements.Snap(field.Text, field.CaretIndex), field.CaretIndex);
    }

    [Fact]
    public void A_lone_half_of_a_pair_is_dropped_with_a_warning()
    {
        var field = Field();
        Tap(FieldCenter);

        // The first stray unit is a second half with no first half before it. The other is a first
        // half followed by "c" instead of its partner: it is dropped, but the "c" is kept.
        Type(new string(new[] { 'a', '\uDE00', 'b', '\uD83D', 'c' }));

        Assert.Equal("abc", field.Text);
        Assert.Equal(2, Lines.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("half of a character")));
    }

    [Fact]
    public void A_caret_set_between_the_halves_of_a_character_moves_before_it_and_a_limit_set_in_code_keeps_it_whole()
    {
        var field = Field(f => f.CharacterLimit = 2);
        field.Text = "a" + Grin + "b";
        Assert.Equal("a" + Grin, field.Text);

        // The emoji takes units 1 and 2, so index 2 lies between its halves and the caret goes
        // back to 1.
        field.CaretIndex = 2;

        Assert.Equal(1, field.CaretIndex);
    }

    /// <summary>
    /// Backspace on empty text does nothing. A limit refuses further typing but frees a place when
    /// a character is erased: "abc", Backspace, "xy" gives "abx". Integer fields drop letters,
    /// spaces and points, and take a minus only at the start, so "-1-2" becomes "-12".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "abc\bd", "abd")]
    [InlineData(InputContentType.Standard, 0, "\b\ba", "a")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputContentType.Standard, 3, "abc\bxy", "abx")]
    [InlineData(InputContentType.IntegerNumber, 0, "1a2 .3", "123")]
    [InlineData(InputContentType.IntegerNumber, 0, "-1-2", "-12")]
    [InlineData(InputContentType.IntegerNumber, 0, "5\b\b7", "7")]
    [InlineData(InputContentType.IntegerNumber, 2, "1234", "12")]
    public void Typing_edits_the_focused_field(InputContentType type, int limit, string script, string expected)
    {
        var field = Field(f =>
        {
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        Tap(FieldCenter);
        Assert.True(field.IsFocused);

        Type(script);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextLabel!.Text);
        Assert.Equal(expected.Length, field.CaretIndex);
    }

    [Fact]
    public void Typing_goes_nowhere_until_the_field_is_tapped()
    {
        var field = Field();
        Type("ab");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        // The letters typed before the tap are lost rather than held back: the result is "ab", not
        // "abab".
        Tap(FieldCenter);
        Type("ab");
        Assert.Equal("ab", field.Text);
        Assert.False(field.Placeholder.Enabled);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("TapOutside")]
    public void Enter_or_a_tap_elsewhere_ends_the_edit(string how)
    {
        var field = Field();
        var ended = new List<string>();
        var changed = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnValueChanged.AddListener(changed.Add);
        Tap(FieldCenter);
        Type("hi");

        if (how == "Enter") Input.KeyPressed(Key.Enter);
        else
        {
            Input.PointerDown(Elsewhere);
            Input.PointerUp(Elsewhere);
        }
        // The input queued by either branch is handled in this frame. The edit must end exactly
        // once with the final text, whereas the change event has fired for each letter.
        Step();

        Assert.False(field.IsFocused);
        Assert.Null(InputField.Focused);
        Assert.Equal(new[] { "hi" }, ended);
        Assert.Equal(new[] { "h", "hi" }, changed);
        Type("x");
        Assert.Equal("hi", field.Text);
    }

    [Fact]
    public void Text_set_in_code_keeps_only_what_the_field_accepts()
    {
        var field = Field(f =>
        {
            f.ContentType = InputContentType.IntegerNumber;
            f.CharacterLimit = 3;
        });

        // The filter works before the limit: "12ab345" becomes "12345" and then "123". Cutting to
        // three first would leave only "12".
        field.Text = "12ab345";

        Assert.Equal("123", field.Text);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'12ab345'"));
    }

    [Fact]
    public void Caret_moves_with_the_arrow_keys_and_blinks_only_while_focused()
    {
        var field = Field(f => f.Text = "ace");
        Assert.False(field.CaretVisible);
        Tap(FieldCenter);
        Assert.True(field.CaretVisible);

        // Both presses are queued in the same frame and both must count. Focusing put the caret
        // after "ace", so two steps left bring it to index 1, where the "b" goes in.
        Input.KeyPressed(Key.Left);
        Input.KeyPressed(Key.Left);
        Step();
        Type("b");
        Assert.Equal("abce", field.Text);
        Assert.Equal(2, field.CaretIndex);

        // Three quarters of a period, turned into frames, brings the blink into its hidden part
        // while the field still has focus.
        Step((int)(field.CaretBlinkPeriod * 0.75f / Frame));
        Assert.False(field.CaretVisible);
    }
}
