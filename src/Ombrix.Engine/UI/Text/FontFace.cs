namespace Ombrix.Engine;

/// <summary>A font file that passed its checks: its bytes (for the rasteriser) and its metrics (for layout).</summary>
public sealed class FontFace
{
    private FontFace(string path, byte[] data, FontMetrics metrics)
    {
        Path = path;
        Data = data;
        Metrics = metrics;
    }

    public string Path { get; }

    /// <summary>The file as checked: hand these bytes to the rasteriser, not the file again (it may have changed since).</summary>
    public byte[] Data { get; }

    public FontMetrics Metrics { get; }

    /// <summary>Reads and checks a font file; null, with the reason in the log, when it is missing or damaged.</summary>
    public static FontFace? Open(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font '{path}' cannot be read: {e.Message}");
            return null;
        }
        var metrics = FontMetrics.Read(data, out var problem);
        if (metrics == null)
        {
            Log.Error($"Font '{path}' is damaged and is not used: {problem}.");
            return null;
        }
        return new FontFace(path, data, metrics);
    }
}

/// <summary>Measures text with the faces the renderer draws with: the widths a headless layout gets are the drawn ones.</summary>
public sealed class FontMeasurer : ITextMeasurer
{
    public FontMeasurer(FontMetrics regular, FontMetrics? bold = null)
    {
        Regular = regular;
        Bold = bold ?? regular;
    }

    public FontMetrics Regular { get; }
    public FontMetrics Bold { get; }

    public float Advance(int codepoint, float size, bool bold) => (bold ? Bold : Regular).Advance(GlyphSet.Drawn(codepoint), size);

    public float AscentRatio => Regular.AscentRatio;
}

/// <summary>The UI faces packaged in the resource folder (DejaVu Sans, regular and bold).</summary>
public static class PackagedFonts
{
    public const string RegularResource = "Fonts/DejaVuSans";
    public const string BoldResource = "Fonts/DejaVuSans-Bold";

    /// <summary>
    /// Opens the packaged faces. A face that is missing or damaged is replaced by the other one (bold text
    /// drawn regular reads better than a crash or a pixel font); both null when neither can be used.
    /// </summary>
    public static (FontFace? Regular, FontFace? Bold) Open()
    {
        var regular = OpenResource(RegularResource);
        var bold = OpenResource(BoldResource);
        return Pair(regular, bold);
    }

    /// <summary>Each face, or the other one in its place when it is missing.</summary>
    public static (FontFace? Regular, FontFace? Bold) Pair(FontFace? regular, FontFace? bold)
    {
        if (regular == null && bold != null) Log.Warning($"Regular text is drawn with the bold face '{bold.Path}'.");
        if (bold == null && regular != null) Log.Warning($"Bold text is drawn with the regular face '{regular.Path}'.");
        return (regular ?? bold, bold ?? regular);
    }

    /// <summary>A measurer for the packaged faces, so a headless test sees what the window draws; null when neither can be used.</summary>
    public static FontMeasurer? Measurer()
    {
        var (regular, bold) = Open();
        return regular == null ? null : new FontMeasurer(regular.Metrics, bold!.Metrics);
    }

    private static FontFace? OpenResource(string resource)
    {
        var path = Resources.FindFile(resource, ".ttf");
        if (path == null)
        {
            Log.Warning($"Packaged font '{resource}.ttf' is missing.");
            return null;
        }
        return FontFace.Open(path);
    }
}
