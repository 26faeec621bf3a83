/*
 * Builds a small menu in a headless host and checks what LayoutQueries says about it. The
 * constructor places a bar, an inactive child and a scrolled list of 40 rows, then steps the host
 * once so there is a layout to ask about. Some tests pass paths straight to LayoutQueries.Answer
 * and compare its text; others go through Serve, which trades a question file for an answer file
 * in a temporary folder. A test that changes the scene has to step the host before asking again.
 * xUnit constructs the class anew for each test case, so scene and folder are not shared.
 */
using System.Numerics;
using Ombrix.Desktop.Testing;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// What a test driving the program from outside is told about where its controls are: window pixels from the
/// top-left corner as the layout stands now, rows of a recycling list by their item, nothing for what is not there.
/// </summary>
public sealed class LayoutQueriesTests : IDisposable
{
    // At 540 x 960 a canvas unit is half a pixel. The bar's canvas rectangle is x 340..740, y 0..200 (y up); the
    // list's viewport is 600 x 800 in the middle, its top edge at canvas y 1360, window y 280; rows are 100 apart.
    private const string Bar = "Menu/Bar", Rows = "Menu/List/Content/";
    private const float RowHeight = 100;

    private readonly HeadlessHost _host = new(width: 540, height: 960);
    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-layout-queries-").FullName;
    private readonly ScrollView _scroll;

    public LayoutQueriesTests()
    {
        var canvas = SceneObject.Ui("Menu");
        canvas.AddComponent<Canvas>();
        var bar = Ui("Bar", canvas, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(400, 200));
        // Inactive, yet still laid out: canvas x 340..440, y 0..100 gives window 170 910 50 50,
        // answered as "hidden" rather than "missing".
        Ui("Hidden", bar, new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 100)).SetActive(false);
        var view = Ui("List", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 800));
        var content = SceneObject.Ui("Content", view);
        content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
        // These anchors replace the point set by Place, so with zero width of its own the content
        // spans the viewport's 600 units; the top pivot makes it hang from the upper edge and rows
        // run downwards.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.AddComponent<RecyclingList>(l =>
        {
            l.RowHeight = RowHeight;
            l.ExtraRows = 1;
            l.Count = 40;
            l.CreateRow = parent => SceneObject.Ui("Row", parent);
        });
        _scroll = view.AddComponent<ScrollView>(s => s.Content = content.Rect);
        _host.LoadScene("Menu", s => s.Add(canvas));
        _host.Step();
    }

    /// <summary>
    /// The anchor is a single point and the position is the offset of the object's centre from it:
    /// the bar, 200 high and 100 above the bottom edge, covers y 0..200.
    /// </summary>
    private static SceneObject Ui(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Ui(name, parent);
        o.Rect!.Place(anchor, position, size);
        o.AddComponent<Image>();
        return o;
    }

    private string Where(string path) => Answer(path)[1].Split('\t')[1];

    /// <summary>
    /// The token "q1" goes first, one path per line after it. Dropping empty entries removes the
    /// piece after the final line break.
    /// </summary>
    private string[] Answer(params string[] paths) =>
        LayoutQueries.Answer(_host.World, _host.ScreenSize, string.Join('\n', paths.Prepend("q1"))).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(Bar, "170 860 200 100 shown")]
    [InlineData(Bar + "/Hidden", "170 910 50 50 hidden")]
    [InlineData(Rows + "#0", "120 280 300 50 shown")]
    [InlineData(Rows + "#3", "120 430 300 50 shown")]
    // Below the viewport and its extra row: no row shows it.
    [InlineData(Rows + "#20", "missing")]
    [InlineData(Rows + "#40", "missing")]
    [InlineData(Rows + "#-1", "missing")]
    [InlineData(Rows + "#first", "missing")]
    [InlineData(Bar + "/#0", "missing")]
    [InlineData("Menu/Nothing", "missing")]
    [InlineData("Elsewhere/Bar", "missing")]
    [InlineData("#0", "missing")]
    public void A_path_is_answered_with_its_window_rectangle_or_missing(string path, string expected) =>
        Assert.Equal(expected, Where(path));

    [Fact]
    public void The_answer_starts_with_the_token_the_window_size_and_the_scene_and_keeps_the_order_asked()
    {
        var answer = Answer(Rows + "#1", "Menu/Nothing", Bar);
        Assert.Equal(["q1\t540 960\tMenu", Rows + "#1\t120 330 300 50 shown", "Menu/Nothing\tmissing", Bar + "\t170 860 200 100 shown"], answer);
    }

    [Fact]
    public void A_control_the_layout_moves_and_a_row_the_list_scrolls_are_answered_where_they_are_now()
    {
        _host.Get(Bar).Rect!.AnchoredPosition = new Vector2(200, 300);
        // Position 1 is the top. Moving 1000 units down puts row 10 at the viewport's upper edge,
        // so row 12 lies 200 units below it: 280 + 100 = 380 in window pixels.
        _scroll.NormalizedPosition = 1 - 1000 / _scroll.ScrollRange;
        _host.Step();
        Assert.Equal("270 760 200 100 shown", Where(Bar));
        Assert.Equal("missing", Where(Rows + "#0"));
        Assert.Equal("120 380 300 50 shown", Where(Rows + "#12"));

        // A wider window: the canvas keeps its height (a unit is still half a pixel) and widens around its middle.
        Screen.Width = 740;
        // The canvas grows from 1080 to 1480 units, so its middle moves 200 units, or 100 pixels:
        // x 270 becomes 370 and 120 becomes 220, while heights stay.
        _host.Step();
        Assert.Equal("370 760 200 100 shown", Where(Bar));
        Assert.Equal("220 380 300 50 shown", Where(Rows + "#12"));
    }

    [Fact]
    public void A_question_in_the_folder_is_taken_and_answered_whole_and_none_leaves_the_folder_as_it_is()
    {
        LayoutQueries.Serve(_host.World, _host.ScreenSize, _folder);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));

        File.WriteAllText(Path.Combine(_folder, LayoutQueries.AskFile), $"t7\n{Bar}\n");
        LayoutQueries.Serve(_host.World, _host.ScreenSize, _folder);
        // Only the answer may remain: the question is consumed, and no partly written file is left
        // beside it.
        Assert.Equal([LayoutQueries.AnswerFile], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
        Assert.Equal($"t7\t540 960\tMenu\n{Bar}\t170 860 200 100 shown\n", File.ReadAllText(Path.Combine(_folder, LayoutQueries.AnswerFile)));
    }

    [Fact]
    public void A_question_too_large_to_be_a_test_s_is_dropped_with_a_log_line_and_left_unanswered()
    {
        using var log = Log.Capture();
        var ask = Path.Combine(_folder, LayoutQueries.AskFile);
        // 8000 lines of 9 characters, about 72,000 in all.
        File.WriteAllText(ask, "t8\n" + string.Concat(Enumerable.Repeat(Bar + "\n", 8000)));

        LayoutQueries.Serve(_host.World, _host.ScreenSize, _folder);

        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(ask) && e.Message.Contains("ignored"));
    }

    [Fact]
    public void Without_the_variable_the_options_pass_through_untouched()
    {
        var options = new DesktopRunOptions { OnFrame = (_, _) => true };
        Assert.Same(options, LayoutQueries.Attach(options, null));
        Assert.Same(options, LayoutQueries.Attach(options, ""));
        // With a folder given, the frame callback is replaced by another one.
        Assert.NotSame(options.OnFrame, LayoutQueries.Attach(options, _folder).OnFrame);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
