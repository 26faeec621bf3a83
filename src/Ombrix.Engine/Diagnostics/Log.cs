using System.Text;

namespace Ombrix.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log: info, warning and error lines to the console and to any attached capture. Messages often
/// carry text from outside (a file's name, a decoder's reason), so every line is written as clean text: control
/// characters, broken surrogates and direction overrides become visible escapes, and on the console the lines
/// after a message's first are indented, so nothing inside a message can pass for an entry of its own.
/// </summary>
public static class Log
{
    private const string ContinuationIndent = "    ";

    private static readonly List<LogCapture> Captures = new();
    private static readonly object Gate = new();

    /// <summary>When false, lines go only to captures (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        message = Clean(message ?? "");
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(new LogEntry(level, message));
            if (!WriteToConsole) return;
            var stream = level == LogLevel.Info ? Console.Out : Console.Error;
            stream.WriteLine($"[{level}] {message.Replace("\n", "\n" + ContinuationIndent)}");
        }
    }

    /// <summary>
    /// The message with line ends as "\n" and every other character that could garble or forge a log line as a
    /// "\uXXXX" escape; a lone surrogate becomes U+FFFD. Clean text comes back as the same string.
    /// </summary>
    internal static string Clean(string message)
    {
        int first = 0;
        while (first < message.Length && !NeedsCleaning(message, first)) first++;
        if (first == message.Length) return message;

        var clean = new StringBuilder(message.Length + 16).Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (char.IsHighSurrogate(c) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1]))
            {
                clean.Append(c).Append(message[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                clean.Append('\uFFFD');
            }
            else if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n')
            {
                // A Windows line end is a line end, not a stray carriage return.
            }
            else if (NeedsEscape(c))
            {
                clean.Append("\\u").Append(((int)c).ToString("X4"));
            }
            else clean.Append(c);
        }
        return clean.ToString();
    }

    private static bool NeedsCleaning(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return NeedsEscape(c);
    }

    // Control characters other than line feed and tab, and the bidirectional overrides that reorder what a reader sees.
    private static bool NeedsEscape(char c) =>
        (char.IsControl(c) && c != '\n' && c != '\t') || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    internal static void Detach(LogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }

    /// <summary>Drops every capture, so lines from one test never land in a capture another test left open.</summary>
    internal static void DetachAll()
    {
        lock (Gate) Captures.Clear();
    }
}

/// <summary>A sink that records log lines, for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    internal void Add(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public void Dispose() => Log.Detach(this);
}
