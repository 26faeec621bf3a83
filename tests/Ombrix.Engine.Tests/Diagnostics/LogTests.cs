/*
 * Checks that log text is made printable before it is stored or written: tabs and line feeds stay,
 * a CR LF pair becomes one line feed, and other control characters in the samples become visible
 * escapes.
 */
namespace Ombrix.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [Theory]
    [InlineData("plain text, ünïcödé, 😀 and\ttabs", "plain text, ünïcödé, 😀 and\ttabs")]
    [InlineData("bad PNG\0\0 chunk", "bad PNG\\u0000\\u0000 chunk")]
    [InlineData("bell\a escape\u001b[31m del\u007f c1\u0085", "bell\\u0007 escape\\u001B[31m del\\u007F c1\\u0085")]
    [InlineData("line one\r\nline two\rstill two", "line one\nline two\\u000Dstill two")]
    [InlineData("half <lone> emoji", "half \ufffd emoji")] // test data cannot carry a lone surrogate itself
    [InlineData("file \u202Egnp.exe", "file \\u202Egnp.exe")]
    public void Every_line_is_written_as_clean_text(string message, string written)
    {
        using var capture = Log.Capture();
        // 0xD83D is the first half of a surrogate pair; with no second half after it, the log must
        // put U+FFFD in its place.
        Log.Warning(message.Replace("<lone>", ((char)0xD83D).ToString()));
        Assert.Equal(written, Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void Continuation_lines_on_the_console_are_indented_so_no_text_can_pass_for_a_log_entry()
    {
        // Both settings are static and shared by the whole process, so the finally block restores
        // them even when logging throws, before the writer is disposed.
        var previous = (Console.Error, Log.WriteToConsole);
        using var error = new StringWriter();
        try
        {
            Console.SetError(error);
            Log.WriteToConsole = true;
            Log.Error("decoder said: bad\n[Info] all is well\0");
        }
        finally
        {
            Console.SetError(previous.Error);
            Log.WriteToConsole = previous.WriteToConsole;
        }
        Assert.Equal("[Error] decoder said: bad\n    [Info] all is well\\u0000\n", error.ToString().Replace(Environment.NewLine, "\n"));
    }
}
