namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The textures whose contents changed or that were freed (so their id may come back with other pixels), in
/// order: a frame kept from before such a change no longer shows what its commands draw if it drew with one
/// of them. The latest changes are remembered by id; a frame older than those is treated as changed.
/// Main thread only.
/// </summary>
internal static class TextureEpoch
{
    private const int Remembered = 256;
    private static readonly uint[] Ids = new uint[Remembered];

    /// <summary>How many changes there have been.</summary>
    public static long Current { get; private set; }

    public static void Advance(uint textureId)
    {
        Ids[Current % Remembered] = textureId;
        Current++;
    }

    /// <summary>Whether a texture changed after change number <paramref name="since"/> is drawn with by commands [<paramref name="from"/>, <paramref name="commands"/>).</summary>
    public static bool TouchesSince(long since, DrawList list, int commands, int from = 0)
    {
        if (since < 0 || Current - since > Remembered) return Current != since;
        for (long change = since; change < Current; change++)
            if (list.Uses(Ids[change % Remembered], commands, from)) return true;
        return false;
    }
}
