using System.Globalization;

namespace MoneyManagement;

/// <summary>
/// How a balance is written: digits grouped in threes by no-break spaces, so a long balance reads at a glance
/// and a label never breaks it across lines.
/// </summary>
public static class MoneyText
{
    public const char GroupSeparator = '\u00A0';

    private static readonly NumberFormatInfo Grouped = new()
    {
        NumberGroupSeparator = GroupSeparator.ToString(),
        NumberGroupSizes = new[] { 3 },
        NegativeSign = "-",
    };

    public static string Format(int value) => value.ToString("#,0", Grouped);
}
