namespace Extensions;

public static class StringsExtensions
{
    /// <summary>
    /// Puts one space before the first inner capital ("SniperRifle" → "Sniper Rifle"); a capital right after
    /// a hyphen does not count, and only the first split is made.
    /// </summary>
    public static string SplitOnUpper(this string str)
    {
        for (int i = 1; i < str.Length; i++)
            if (char.IsUpper(str[i]) && str[i - 1] != '-')
                return str[..i] + " " + str[i..];
        return str;
    }
}
