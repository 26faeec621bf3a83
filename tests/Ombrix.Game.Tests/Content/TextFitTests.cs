using Ombrix.Engine;

namespace Ombrix.Game.Tests.Content;

/// <summary>Every text of the main menu, in every language of the locale table, measured with the packaged faces.</summary>
public class TextFitTests
{
    private const float Tolerance = 0.5f;

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Portuguese)]
    [InlineData(SystemLanguage.Italian)]
    [InlineData(SystemLanguage.Polish)]
    [InlineData(SystemLanguage.Greek)]
    public void Every_main_menu_label_fits_its_box_with_characters_the_window_draws(SystemLanguage language)
    {
        using var host = GameTestHost.BootToGame(language);
        var fonts = PackagedFonts.Measurer();
        Assert.NotNull(fonts);
        var faults = new List<string>();
        var seen = new HashSet<Label>();
        // Each screen is visited: a screen's texts are put into the language when it is first shown.
        foreach (var tab in Ombrix.Game.Scenes.GameScene.Tabs)
        {
            host.Tap($"Game/Canvas/BottomMenu/{tab.Name}");
            host.StepSeconds(1);
            foreach (var label in host.Get("Game").GetComponentsInChildren<Label>())
                if (seen.Add(label)) Check(label, fonts, faults);
        }
        Assert.Contains(seen, l => l.SceneObject.Path.EndsWith("Collection/Title"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Check(Label label, ITextMeasurer fonts, List<string> faults)
    {
        var text = label.Text ?? "";
        if (text.Length == 0) return;
        var where = $"'{label.SceneObject.Path}' ({text})";
        foreach (var rune in text.EnumerateRunes())
            if (GlyphSet.Drawn(rune.Value) != rune.Value) faults.Add($"{where}: U+{rune.Value:X4} is drawn as '?'");
        var layout = TextLayout.ForLabel(label, fonts);
        var box = label.RectTransform!.Size;
        if (layout.ContentWidth > box.X + Tolerance || layout.ContentHeight > box.Y + Tolerance)
            faults.Add($"{where}: {layout.ContentWidth:0} x {layout.ContentHeight:0} in {box.X:0} x {box.Y:0}");
        if (layout.Lines.Count > 1 && BreaksAWord(text, layout.Lines)) faults.Add($"{where}: a word is broken across lines");
    }

    /// <summary>True when a line ends inside a word of the text (the box is narrower than the word).</summary>
    private static bool BreaksAWord(string text, List<string> lines)
    {
        var words = new HashSet<string>(text.Split(' ', '\n'));
        foreach (var line in lines)
            foreach (var word in line.Split(' '))
                if (word.Length > 0 && !words.Contains(word) && !word.EndsWith('-')) return true;
        return false;
    }
}
