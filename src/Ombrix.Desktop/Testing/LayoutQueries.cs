using System.Globalization;
using System.Numerics;
using System.Text;
using Ombrix.Engine;

namespace Ombrix.Desktop.Testing;

/// <summary>
/// Tests that drive the program from outside, as a player does, ask it where its controls are instead of aiming at
/// fixed pixels (opt-in: <see cref="Variable"/> names a folder the test owns). The test puts a file "ask" there: a
/// token of its own on the first line, then one control path per line (<see cref="ControlPaths"/>). At the end of
/// the next frame the program takes the file and writes "answer" beside it (whole, by a rename): the token, the
/// window's size and the active scene, then per path its rectangle in window pixels from the top-left corner as
/// that frame drew it, and whether it is shown (active; a hidden control keeps its place), or "missing". It reads
/// nothing but that one file. Without the variable the options pass through untouched.
/// </summary>
public static class LayoutQueries
{
    public const string Variable = "OMBRIX_LAYOUT_QUERIES";
    public const string AskFile = "ask";
    public const string AnswerFile = "answer";

    // A test asks for a handful of paths; anything much larger is not a question from one.
    private const int MaxAskBytes = 64 * 1024;

    public static DesktopRunOptions Attach(DesktopRunOptions options) => Attach(options, Environment.GetEnvironmentVariable(Variable));

    internal static DesktopRunOptions Attach(DesktopRunOptions options, string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return options;
        var inner = options.OnFrame;
        bool warned = false;
        return options with
        {
            OnFrame = (host, frame) =>
            {
                if (inner != null && !inner(host, frame)) return false;
                try
                {
                    Serve(host.World, host.ScreenSize, folder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (!warned) Log.Warning($"Layout queries in '{folder}' failed: {e.Message}");
                    warned = true;
                }
                return true;
            },
        };
    }

    /// <summary>Answers the question waiting in <paramref name="folder"/>, if there is one.</summary>
    internal static void Serve(World world, Vector2 screenSize, string folder)
    {
        var ask = Path.Combine(folder, AskFile);
        if (!File.Exists(ask)) return;
        var question = new FileInfo(ask).Length <= MaxAskBytes ? File.ReadAllText(ask) : null;
        File.Delete(ask);
        if (question == null)
        {
            Log.Warning($"Layout query '{ask}' is over {MaxAskBytes} bytes: ignored.");
            return;
        }
        var answer = Path.Combine(folder, AnswerFile);
        File.WriteAllText(answer + ".tmp", Answer(world, screenSize, question));
        File.Move(answer + ".tmp", answer, overwrite: true);
    }

    /// <summary>The answer to one question (the text of an "ask" file) about the world as it stands.</summary>
    internal static string Answer(World world, Vector2 screenSize, string question)
    {
        var lines = question.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var text = new StringBuilder();
        var token = lines.Length > 0 ? lines[0] : "";
        text.Append(CultureInfo.InvariantCulture, $"{token}\t{screenSize.X:0} {screenSize.Y:0}\t{world.Scenes.ActiveScene?.Name ?? ""}\n");
        foreach (var path in lines.Skip(1))
        {
            text.Append(path).Append('\t');
            if (ControlPaths.Find(world, path) is { } found && ControlPaths.WindowRect(found, screenSize.Y) is { } r)
                text.Append(CultureInfo.InvariantCulture, $"{r.X:0.#} {r.Y:0.#} {r.Width:0.#} {r.Height:0.#} {(found.ActiveInHierarchy ? "shown" : "hidden")}\n");
            else text.Append("missing\n");
        }
        return text.ToString();
    }
}
