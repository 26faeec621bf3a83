/*
 * Checks how RichText.Parse turns marked-up text into runs of text, line breaks and sprites, each
 * with its size, colour and weight. Most tests pass a string through Describe, which flattens the
 * runs into one line to compare with the expected text. Named styles live in the static
 * TextStyles, so they are reset before and after each test. Warnings about bad registrations are
 * read from a captured log.
 */
namespace Ombrix.Engine.Tests.Text;

public sealed class RichTextTests : IDisposable
{
    private readonly LogCapture _log;

    public RichTextTests()
    {
        Log.WriteToConsole = false;
        // Drops styles registered elsewhere in the process, so the tests start from the built-in
        // ones.
        TextStyles.Reset();
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        TextStyles.Reset();
    }

    /// <summary>Runs as "kind:text:size:colour:bold" so a whole parse compares in one line.</summary>
    private static string Describe(string text, float size = 36, bool bold = false) =>
        string.Join(" | ", RichText.Parse(text, size, bold).Select(r => r.Kind switch
        {
            RichRunKind.LineBreak => $"br:{r.Size:0.##}",
            RichRunKind.Sprite => $"sprite:{(r.SpriteName ?? r.SpriteIndex.ToString())}:{r.Size:0.##}",
            _ => $"{r.Text}:{r.Size:0.##}:{Hex(r.Color)}:{(r.Bold ? "b" : "")}",
        }));

    /// <summary>
    /// A run without a colour of its own gives "-". Channels run from 0 to 1 and are rounded, not
    /// cut off, so 128 / 255 comes back as 80 even if the float lands just below 128.
    /// </summary>
    private static string Hex(Color? c) => c is not { } v
        ? "-"
        : $"{(int)MathF.Round(v.R * 255):X2}{(int)MathF.Round(v.G * 255):X2}{(int)MathF.Round(v.B * 255):X2}{(int)MathF.Round(v.A * 255):X2}";

    /// <summary>
    /// A percentage is taken from the base size and not from the enclosing tag: 200% inside size 20
    /// gives 72 = 2 * 36, not 40. A closer brings back the enclosing look, so c is red again after
    /// the blue b. "\r\n" is one break, and a break carries the size in force where it stands.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:36:-:")]
    [InlineData("a<color=#FF0000>red</color>b", "a:36:-: | red:36:FF0000FF: | b:36:-:")]
    [InlineData("<color=#00FF0080>half</color>", "half:36:00FF0080:")]
    [InlineData("<color=#f00>short</color>", "short:36:FF0000FF:")]
    [InlineData("<color=\"#0000FF\">quoted</color>", "quoted:36:0000FFFF:")]
    [InlineData("<color=orange>o</color><COLOR=White>w</color>", "o:36:FF8000FF: | w:36:FFFFFFFF:")]
    [InlineData("<size=60>big</size>", "big:60:-:")]
    [InlineData("<size=50%>half</size>", "half:18:-:")]
    [InlineData("<b>bold</b> not", "bold:36:-:b | \u0020not:36:-:")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a:36:FF0000FF: | b:36:0000FFFF: | c:36:FF0000FF:")]
    [InlineData("<size=20>a<size=200%>b</size>c</size>", "a:20:-: | b:72:-: | c:20:-:")]
    [InlineData("x<br>y", "x:36:-: | br:36 | y:36:-:")]
    [InlineData("x\ny", "x:36:-: | br:36 | y:36:-:")]
    [InlineData("x\r\n<size=10><br/></size>", "x:36:-: | br:36 | br:10")]
    public void Tags_split_the_text_into_runs_with_their_look(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A rejected tag stays in the surrounding run, and so does its closer, since it has nothing to
    /// close. In the last case the first '&lt;' becomes text and parsing goes on at the next one,
    /// so the bold tag still works.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>:36:-:")]
    [InlineData("a < b > c", "a < b > c:36:-:")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>:36:-:")]
    [InlineData("<color=nosuch>x", "<color=nosuch>x:36:-:")]
    [InlineData("<size=-4>x", "<size=-4>x:36:-:")]
    [InlineData("<size=big>x", "<size=big>x:36:-:")]
    [InlineData("x</b>", "x</b>:36:-:")]
    [InlineData("<color=\"#FF0000>x", "<color=\"#FF0000>x:36:-:")]
    [InlineData("<style=Nope>x</style>", "<style=Nope>x</style>:36:-:")]
    [InlineData("<sprite=x>", "<sprite=x>:36:-:")]
    [InlineData("<sprite name=>", "<sprite name=>:36:-:")]
    [InlineData("open <b", "open <b:36:-:")]
    [InlineData("<<b>x</b>", "<:36:-: | x:36:-:b")]
    public void Unknown_or_broken_tags_show_as_text(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void Misnested_closers_close_the_latest_tag_of_their_own_kind()
    {
        // </color> ends the red even though <b> was opened after it; the bold stays until </b>.
        Assert.Equal("a:36:FF0000FF:b | b:36:-:b | c:36:-:", Describe("<color=red><b>a</color>b</b>c"));
    }

    /// <summary>
    /// Quotes and a closing slash are optional. Describe prints the name if the run has one and the
    /// index otherwise.
    /// </summary>
    [Theory]
    [InlineData("<sprite=2>", "sprite:2:36")]
    [InlineData("<sprite index=1>", "sprite:1:36")]
    [InlineData("250<sprite name=\"money_yellow_offset\">", "250:36:-: | sprite:money_yellow_offset:36")]
    [InlineData("<size=20><sprite name=coin/></size>", "sprite:coin:20")]
    public void Sprites_stand_alone_with_the_current_size(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void Named_styles_apply_size_colour_and_bold_and_close_with_style()
    {
        TextStyles.Register("CardnameOpening", 80, Color.Hex("#102030"), true);
        Assert.Equal("N:80:102030FF:b | x:36:-:", Describe("<style=\"CardnameOpening\">N</style>x"));
        // Here the size follows the base: 57.6 is 1.6 * 36, and H1 below gives 1.3 * 36 = 46.8.
        // The style registered above has a fixed size of 80, and Money leaves the size at 36.
        Assert.Equal("T:57.6:-:b", Describe("<style=title>T</style>"));
        Assert.Equal("H:46.8:-:b", Describe("<style=H1>H</style>"));
        Assert.Equal("9:36:FFD24AFF:b", Describe("<style=Money>9</style>"));
    }

    [Fact]
    public void A_colour_inside_a_style_wins_until_it_closes()
    {
        // The inner closer returns to the style's colour, not to the uncoloured base, and the bold
        // from the style lasts throughout.
        Assert.Equal("a:36:FFD24AFF:b | b:36:00FF00FF:b | c:36:FFD24AFF:b",
            Describe("<style=Money>a<color=green>b</color>c</style>"));
    }

    [Fact]
    public void Plain_mode_keeps_tags_but_still_breaks_lines()
    {
        // With rich off the tags are ordinary characters, but the newline still splits the text
        // into three runs.
        var runs = RichText.Parse("<b>x</b>\ny", 10, rich: false);
        Assert.Equal(new[] { RichRunKind.Text, RichRunKind.LineBreak, RichRunKind.Text }, runs.Select(r => r.Kind));
        Assert.Equal("<b>x</b>", runs[0].Text);
    }

    [Fact]
    public void Label_bold_is_the_base_and_strip_tags_leaves_the_words()
    {
        Assert.Equal("a:36:-:b", Describe("a", bold: true));
        // A <br> turns into a newline, while a sprite leaves nothing behind.
        Assert.Equal("Hello\nworld 5", RichText.StripTags("<b>Hello</b><br><color=red>world</color> 5<sprite=0>"));
        // Null text gives an empty list and does not throw.
        Assert.Empty(RichText.Parse(null, 10));
    }

    [Fact]
    public void Bad_style_registration_is_logged_and_ignored()
    {
        TextStyles.Register("", 10);
        // A negative size costs the style only its size: the entry is still registered, with Size
        // null.
        TextStyles.Register("Odd", -3, Color.White);
        // Found although it was registered as "Odd", because names are matched without regard to
        // case.
        Assert.True(TextStyles.TryGet("odd", out var style));
        Assert.Null(style.Size);
        // One warning for the empty name and one for the size.
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
