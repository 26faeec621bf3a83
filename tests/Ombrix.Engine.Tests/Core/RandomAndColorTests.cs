/*
 * Checks the random number helpers and the hex colour parser. The random tests share the static
 * state of GameRandom, so those that depend on a particular sequence call Seed first, while
 * FromDraw is tested directly with chosen draws to reach the exact ends of a float range. The
 * colour tests feed TryParseHex accepted and refused strings and compare the result with
 * Color.FromBytes or the default colour.
 */
namespace Ombrix.Engine.Tests.Core;

public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_range_covers_the_lower_end_and_excludes_the_upper(int min, int max)
    {
        GameRandom.Seed(7);
        // With at most four possible values, 2000 draws practically cannot miss one, so the set
        // must equal the whole range: -2 to 2 gives -2, -1, 0 and 1.
        var seen = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(min, max)).ToHashSet();

        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void Integer_range_without_room_returns_the_lower_end(int min, int max)
    {
        Assert.Equal(min, GameRandom.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 9.9f)]
    [InlineData(2f, -1f)]
    public void Float_range_maps_the_end_draws_onto_both_ends_exactly(float min, float max)
    {
        // Draw 0 stands for the first argument and draw FloatDraws for the second, even when they
        // are reversed as in (2, -1). That is why the bounds for the draws between are sorted
        // first.
        Assert.Equal(min, GameRandom.FromDraw(min, max, 0));
        Assert.Equal(max, GameRandom.FromDraw(min, max, GameRandom.FloatDraws));
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        foreach (int draw in new[] { 1, GameRandom.FloatDraws / 2, GameRandom.FloatDraws - 1 })
        {
            float v = GameRandom.FromDraw(min, max, draw);
            Assert.InRange(v, lo, hi);
        }
    }

    [Fact]
    public void Float_range_stays_inside_and_spreads_to_both_ends_over_many_draws()
    {
        GameRandom.Seed(11);
        var values = Enumerable.Range(0, 20000).Select(_ => GameRandom.Range(0.1f, 0.7f)).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0.1f, 0.7f));
        // The margin of 0.0001 is 1/6000 of the width 0.6, so about three of 20000 even draws fall
        // into it at either end. The fixed seed makes the outcome repeatable; another seed could
        // miss the margin.
        Assert.True(values.Min() < 0.1001f && values.Max() > 0.6999f, $"{values.Min()} .. {values.Max()}");
    }

    [Fact]
    public void Seeding_replays_the_same_sequence()
    {
        // Integer and float draws alternate, so both kinds must advance and replay one sequence.
        // The "R" format keeps enough digits to tell any two different floats apart.
        static string Draw() =>
            string.Join(",", Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? GameRandom.Range(0, 1000).ToString() : GameRandom.Value.ToString("R")));

        GameRandom.Seed(42);
        var first = Draw();
        GameRandom.Seed(42);

        Assert.Equal(first, Draw());
        GameRandom.Seed(43);
        Assert.NotEqual(first, Draw());
    }
}

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00FF00", 0, 255, 0, 255)]
    [InlineData("#0000FF80", 0, 0, 255, 128)]
    [InlineData("#a1B2c3", 0xA1, 0xB2, 0xC3, 255)]
    [InlineData("12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Parses_six_and_eight_digit_hex(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var color));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    /// <summary>
    /// Several cases have exactly six characters after an optional '#', so a length check alone
    /// would let them through: a space, a minus sign and the "0x" prefix must be refused as
    /// non-digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FFFFFFF")]
    [InlineData("#FFFFFFFFF")]
    [InlineData("GG0000")]
    [InlineData("##FF0000")]
    [InlineData(" FF000")]
    [InlineData("FF000 ")]
    [InlineData("#FF00 0")]
    [InlineData("0xFF00")]
    [InlineData("-FF000")]
    [InlineData(null)]
    public void Refuses_anything_else(string? text)
    {
        Assert.False(Color.TryParseHex(text!, out var color));
        // A refusal, including the one for null, leaves the default colour in the out parameter
        // and not a partly parsed one.
        Assert.Equal(default, color);
    }
}
