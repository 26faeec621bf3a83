namespace OmbrixPacks.Purchasing;

/// <summary>
/// A fixed price a pack, 5 % off from 6 packs and 10 % off from 11, the total rounded up. The total is worked
/// out in single precision, so beyond 14914 packs it can fall a few units short of the exact amount.
/// </summary>
public class StandardPackPriceCalculator : IPriceCalculator
{
    private readonly int _pricePerOne;

    public StandardPackPriceCalculator(int pricePerOne = 5000) => _pricePerOne = pricePerOne;

    public int MaxCount => int.MaxValue / _pricePerOne;

    /// <exception cref="OverflowException">More packs than <see cref="MaxCount"/>: the price does not fit in 32 bits.</exception>
    public int GetPrice(int count) => checked(count * _pricePerOne);

    public float GetDiscount(int count) => count >= 11 ? 0.10f : count >= 6 ? 0.05f : 0f;

    /// <exception cref="OverflowException">More packs than <see cref="MaxCount"/>.</exception>
    public int GetTotalPrice(int count)
    {
        float factor = count >= 11 ? 0.9f : count >= 6 ? 0.95f : 1f;
        float total = factor * (float)GetPrice(count);
        return (int)MathF.Ceiling(total);
    }
}
