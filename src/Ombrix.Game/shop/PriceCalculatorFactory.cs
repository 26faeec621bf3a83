namespace OmbrixPacks.Purchasing;

/// <summary>The price rules of every pack kind, by pack id; each kind's calculator is made once and shared.</summary>
public static class PriceCalculatorFactory
{
    private static Dictionary<string, IPriceCalculator>? _calculators;

    /// <exception cref="KeyNotFoundException">No rules are registered for <paramref name="ombrixPackId"/>.</exception>
    public static IPriceCalculator CreatePriceCalculatorByOmbrixPackId(string ombrixPackId)
    {
        _calculators ??= new Dictionary<string, IPriceCalculator>
        {
            ["standard_pack"] = new StandardPackPriceCalculator(),
        };
        return _calculators[ombrixPackId];
    }
}
