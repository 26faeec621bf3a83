using System.Text;

namespace Ombrix.Game.Tests.Fuzz;

/// <summary>
/// Seeded damage to a valid input, the kinds a disk, an editor or a hand can do: flipped bits, a cut-off end,
/// deleted or repeated runs, and the characters readers stumble on (quotes, commas, line ends, NUL,
/// non-ASCII, bytes that are not UTF-8, numbers past every range) put in at random places.
/// </summary>
internal sealed class InputMutator
{
    private static readonly byte[][] Insertions =
    [
        .. new[]
        {
            "\"", ",", "\r", "\n", "\r\n", "\0", "\"\"", ",,", "\\", "\\u", "{", "}", "[", "]", ":", "null", "-", " ",
            "é", "Ж", "€", "🐉", "\uFFFD", "\u200B", "99999999999999999999", "-2147483649", "2147483648", "4294967296",
            "1e400", "-0", "0.5", "1E+2", "NaN", "true", "EN", "Key",
        }.Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0xF4, 0x90, 0x80, 0x80],
    ];

    private readonly Random _random;

    public InputMutator(int seed) => _random = new Random(seed);

    /// <summary>One to four damages of <paramref name="valid"/>, drawn from the seed.</summary>
    public byte[] Mutate(byte[] valid)
    {
        var bytes = new List<byte>(valid);
        int damages = _random.Next(1, 5);
        for (int i = 0; i < damages; i++) Damage(bytes);
        return bytes.ToArray();
    }

    /// <summary>The damaged bytes read as text, as the text readers get them (bad bytes become U+FFFD).</summary>
    public string MutateText(string valid) => Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(valid)));

    private void Damage(List<byte> bytes)
    {
        int at = _random.Next(bytes.Count + 1);
        switch (_random.Next(7))
        {
            case 0 when bytes.Count > 0:
                bytes[Math.Min(at, bytes.Count - 1)] ^= (byte)(1 << _random.Next(8));
                break;
            case 1:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 2:
                bytes.RemoveRange(at, Math.Min(_random.Next(1, 16), bytes.Count - at));
                break;
            case 3:
                var run = bytes.GetRange(at, Math.Min(_random.Next(1, 64), bytes.Count - at));
                bytes.InsertRange(at, run);
                break;
            case 4 when ReplaceNumber(bytes, at):
                break;
            default:
                bytes.InsertRange(at, Insertions[_random.Next(Insertions.Length)]);
                break;
        }
    }

    /// <summary>The first run of digits at or after <paramref name="at"/> becomes a number too large for any field.</summary>
    private bool ReplaceNumber(List<byte> bytes, int at)
    {
        int start = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9');
        if (start < 0) return false;
        int end = start;
        while (end < bytes.Count && bytes[end] is >= (byte)'0' and <= (byte)'9') end++;
        bytes.RemoveRange(start, end - start);
        var huge = _random.Next(3) switch { 0 => "2147483648", 1 => "-9223372036854775809", _ => new string('9', _random.Next(11, 400)) };
        bytes.InsertRange(start, Encoding.ASCII.GetBytes(huge));
        return true;
    }
}
