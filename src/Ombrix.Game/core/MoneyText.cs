using System.Globalization;

namespace MoneyManagement;

/// <summary>
/// How an amount of money is written: plain decimal digits with a leading "-" when negative, the same digits
/// the shop's total and the card values use, so one amount reads the same wherever it is shown.
/// </summary>
public static class MoneyText
{
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
