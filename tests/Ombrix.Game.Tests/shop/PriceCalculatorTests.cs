/*
 * Checks the standard pack's prices through the interface the factory returns. A pack costs 5000;
 * totals take 5% off from 6 packs and 10% off from 11, and counts below one cost nothing extra to
 * handle: -3 simply gives -15000.
 */
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Shop;

/// <summary>The standard pack's price table, its single-precision rounding, its 32-bit range and the factory's lookup.</summary>
public sealed class PriceCalculatorTests
{
    private readonly IPriceCalculator _calculator = PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId("standard_pack");

    /// <summary>
    /// Six packs cost 30000 x 0.95 = 28500. For 14915 the exact total is 67117500, but single
    /// precision has steps of 8 at that size, so 67117496 comes out.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(-3, -15000, 0f)]
    [InlineData(1, 5000, 0f)]
    [InlineData(5, 25000, 0f)]
    [InlineData(6, 28500, 0.05f)]
    [InlineData(10, 47500, 0.05f)]
    [InlineData(11, 49500, 0.10f)]
    [InlineData(20, 90000, 0.10f)]
    // The last count single precision still prices exactly, and the first it prices a few units short.
    [InlineData(14914, 67113000, 0.10f)]
    [InlineData(14915, 67117496, 0.10f)]
    public void The_total_follows_the_price_table_rounded_up_in_single_precision(int count, int total, float discount)
    {
        Assert.Equal(total, _calculator.GetTotalPrice(count));
        Assert.Equal(discount, _calculator.GetDiscount(count));
    }

    [Fact]
    public void Counts_whose_price_leaves_32_bits_are_outside_the_rules_instead_of_wrapping()
    {
        // 429496 x 5000 = 2147480000 still fits below 2147483647; one pack more would need
        // 2147485000, so the calculator throws.
        Assert.Equal(429496, _calculator.MaxCount);
        Assert.Equal(2147480000, _calculator.GetPrice(429496));
        Assert.True(_calculator.GetTotalPrice(429496) > 0);
        Assert.Throws<OverflowException>(() => _calculator.GetPrice(429497));
        Assert.Throws<OverflowException>(() => _calculator.GetTotalPrice(int.MaxValue));
    }

    [Fact]
    public void The_factory_hands_out_one_shared_calculator_and_knows_no_other_pack()
    {
        Assert.Same(_calculator, PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId("standard_pack"));
        Assert.IsType<StandardPackPriceCalculator>(_calculator);
        Assert.Throws<KeyNotFoundException>(() => PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId("gold_pack"));
    }
}
