using System.Buffers;
using System.Globalization;
using System.Text;

namespace Ombrix.Engine;

/// <summary>
/// What a player sees as one character: a text element, which may take several UTF-16 units (an emoji's
/// surrogate pair, a letter with its accent, a skin-toned emoji). Editing steps over whole elements.
/// </summary>
internal static class TextElements
{
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The start of the element that ends at or holds <paramref name="index"/> (the boundary before it).</summary>
    public static int Previous(string text, int index)
    {
        int start = 0;
        while (start < text.Length)
        {
            int next = start + StringInfo.GetNextTextElementLength(text, start);
            if (next >= index) return start;
            start = next;
        }
        return start;
    }

    /// <summary>The boundary after the element starting at <paramref name="index"/>.</summary>
    public static int Next(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    /// <summary>The nearest boundary at or before <paramref name="index"/>.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int start = 0;
        while (start < index)
        {
            int next = start + StringInfo.GetNextTextElementLength(text, start);
            if (next > index) break;
            start = next;
        }
        return start;
    }

    /// <summary>Whether every unit belongs to a whole code point (no surrogate half stands alone).</summary>
    public static bool IsWellFormed(string element)
    {
        for (int i = 0; i < element.Length;)
        {
            if (Rune.DecodeFromUtf16(element.AsSpan(i), out _, out int used) != OperationStatus.Done) return false;
            i += used;
        }
        return true;
    }
}
