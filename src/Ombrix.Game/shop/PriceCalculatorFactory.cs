namespace OmbrixPacks.Purchasing;

/// <summary>The price rules of every pack kind, by pack id, as the kind registry holds them (one shared calculator a kind).</summary>
public static class PriceCalculatorFactory
{
    /// <exception cref="KeyNotFoundException">No pack kind has the id <paramref name="ombrixPackId"/>.</exception>
    public static IPriceCalculator CreatePriceCalculatorByOmbrixPackId(string ombrixPackId) =>
        PackKinds.Find(ombrixPackId)?.Price ?? throw new KeyNotFoundException($"There is no pack kind '{ombrixPackId}'.");
}
