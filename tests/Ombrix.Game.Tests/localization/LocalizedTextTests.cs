/*
 * Runs LocalizedText and LocaleBinder inside small scenes and reads the label text that results,
 * along with the warnings logged on the way. LoadTitle builds a Canvas with a Title child, lets
 * the test add components to it, and steps one frame. The table is normally set before the scene
 * loads; one test leaves it out to show that the binder triggers the read itself. Warnings name
 * the object by its full path, whose format the last test fixes.
 */
using LocalizationNext;
using LocalizationNext.Extensions;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Localization;

/// <summary>The two scene text components on a headless host, under Canvas as the scenes build them.</summary>
public sealed class LocalizedTextTests : IDisposable
{
    private const string Table = "Key,EN,RU\r\nWin,VICTORY,ПОБЕДА\r\n";

    private readonly HeadlessHost _host = GameTestHost.Create();
    /// <summary>
    /// Capture starts before a test loads its table, so Assert.Empty and Assert.Single also cover
    /// what that loading logs.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Loads a scene holding Canvas/Title built by <paramref name="build"/>, then steps into its first frame.</summary>
    private SceneObject LoadTitle(Action<SceneObject> build)
    {
        // Filled by the callback below, so it is usable only once LoadScene and the step have run.
        SceneObject title = null!;
        _host.LoadScene("Texts", s =>
        {
            var canvas = SceneObject.Ui("Canvas");
            title = SceneObject.Ui("Title", canvas);
            // Runs before the canvas joins the scene, so keys and authored texts are set by the
            // time the components come to life.
            build(title);
            s.Add(canvas);
        });
        _host.Step();
        return title;
    }

    /// <summary>
    /// The authored text is the Russian word while the host's device speaks English, so "VICTORY"
    /// can only come from the table and "ПОБЕДА" means the text was left alone.
    /// </summary>
    private LocalizedText LoadLocalizedText(string key) =>
        LoadTitle(t => t.AddComponent<LocalizedText>(l => { l.key = key; l.Text = "ПОБЕДА"; })).GetComponent<LocalizedText>()!;

    [Fact]
    public void A_localized_text_shows_the_table_text_of_its_key_from_its_first_frame()
    {
        LocalizationController.InitialiseFromText(Table);
        var label = LoadLocalizedText("Win");

        Assert.Equal("VICTORY", label.Text);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_key_the_table_lacks_keeps_the_authored_text_with_a_warning()
    {
        LocalizationController.InitialiseFromText(Table);
        var label = LoadLocalizedText("Draw");

        Assert.Equal("ПОБЕДА", label.Text);
        Assert.True(_log.Contains(LogLevel.Warning, "No localization for key: Draw"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \t")]
    public void A_blank_key_keeps_the_authored_text_and_warns_with_the_objects_path(string key)
    {
        LocalizationController.InitialiseFromText(Table);
        var label = LoadLocalizedText(key);

        Assert.Equal("ПОБЕДА", label.Text);
        // Being the only entry matters: passing a blank key on to LocalizationController.GetLocale
        // would add its "Empty Key" error.
        Assert.Equal(new LogEntry(LogLevel.Warning, "\"Canvas.Title\"- Doesn't contains localization key"), Assert.Single(_log.Entries));
    }

    [Fact]
    public void A_binder_created_before_anything_read_the_table_reads_it_and_localizes_at_once()
    {
        // The expected text is read through a separate container, which leaves
        // LocalizationController without a table until the binder asks for it. The test also keeps
        // passing when the shipped wording changes.
        var shipped = new CSVLocalizationContainer();
        shipped.Load(File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Localization", "locales.csv")));
        Label label = null!;
        _host.LoadScene("Loading", s =>
        {
            var status = SceneObject.Ui("Status");
            label = status.AddComponent<Label>(l => l.Text = "Загрузка…");
            status.AddComponent<LocaleBinder>(b => b.key = "Loading");
            s.Add(status);
        });

        // Before the first frame: the binder localizes when it is created.
        Assert.Equal(shipped.GetText("Loading", "EN", "(missing)"), label.Text);
        Assert.True(LocalizationController.LocalizationLoaded);
    }

    [Fact]
    public void A_binder_without_a_label_warns_with_its_path()
    {
        LocalizationController.InitialiseFromText(Table);
        // Title gets a binder but no label, so there is nothing to write the text to, although key
        // and table are both good.
        LoadTitle(t => t.AddComponent<LocaleBinder>(b => b.key = "Win"));

        Assert.True(_log.Contains(LogLevel.Warning, "\"Canvas.Title\"- has no label to localize"));
    }

    /// <summary>
    /// The last row shows the effect of turning the path round piece by piece: "Item.2" under
    /// "Menu" reads "Item.2.Menu" from the object upwards, and reversed at each dot it becomes
    /// "Menu.2.Item".
    /// </summary>
    [Theory]
    [InlineData(new[] { "Canvas", "Title" }, "Canvas.Title")]
    [InlineData(new[] { "Game", "Canvas", "TopBar", "Money" }, "Game.Canvas.TopBar.Money")]
    [InlineData(new[] { "Loading" }, "Loading")]
    [InlineData(new[] { "Menu", "Item.2" }, "Menu.2.Item")] // a "." inside a name splits and turns too
    public void Full_path_runs_from_the_root_down(string[] names, string expected)
    {
        SceneObject? obj = null;
        // Each object becomes the parent of the next, so the first name is the root and obj ends
        // up as the deepest child.
        foreach (var name in names) obj = new SceneObject(name, obj);

        Assert.Equal(expected, obj!.GetFullPath());
        Assert.Equal("\"" + expected + "\"", obj!.GetFullPathInsideQuotes());
    }
}
