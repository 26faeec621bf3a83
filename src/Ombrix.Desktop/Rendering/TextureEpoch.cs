namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Counts changes to texture contents and ids (uploads replaced, pixels updated, textures freed, so an id may
/// come back with other pixels): a frame kept from before a change may no longer show what its commands draw.
/// Main thread only.
/// </summary>
internal static class TextureEpoch
{
    public static long Current { get; private set; }

    public static void Advance() => Current++;
}
