using Ombrix.Engine;

namespace OmbrixPacks.Cards;

/// <summary>
/// The benchmark's larger catalogue: with <c>OMBRIX_BENCH_CATALOGUE=1</c> the start reads the card catalogue from
/// "bench-catalogue.json" in the data folder instead of the packaged one, so the album can be measured with ten
/// thousand cards while the packaged catalogue stays as shipped. Without the variable the file is never looked at;
/// a file that cannot be read as a catalogue is logged and the packaged catalogue is read instead.
/// </summary>
public static class BenchCatalogue
{
    public const string Variable = "OMBRIX_BENCH_CATALOGUE";
    public const string FileName = "bench-catalogue.json";

    /// <summary>The catalogue of the file when the variable asks for it and the file can be read; null otherwise.</summary>
    internal static Card[]? Read()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return null;
        var path = Path.Combine(DataFolder.Path, FileName);
        string error;
        try
        {
            if (CardCatalogueReader.TryRead(File.ReadAllText(path), out var cards, out error) && cards.Length > 0) return cards;
            if (error.Length == 0) error = "it holds no card";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message.TrimEnd().TrimEnd('.');
        }
        Log.Warning($"The benchmark's catalogue '{path}' cannot be read ({error}): the packaged catalogue is used.");
        return null;
    }
}
