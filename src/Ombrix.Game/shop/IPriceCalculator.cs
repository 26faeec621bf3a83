namespace OmbrixPacks.Purchasing;

/// <summary>The price rules of one pack kind.</summary>
public interface IPriceCalculator
{
    /// <summary>The price of <paramref name="count"/> packs before any discount.</summary>
    int GetPrice(int count);

    /// <summary>The discount fraction for <paramref name="count"/> packs (0.05 is 5 %).</summary>
    float GetDiscount(int count);

    /// <summary>What <paramref name="count"/> packs cost, discount applied.</summary>
    int GetTotalPrice(int count);

    /// <summary>The most packs these rules can price in one purchase; beyond it the price leaves the 32-bit range.</summary>
    int MaxCount { get; }
}
