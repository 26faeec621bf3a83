/*
 * Checks small extension methods: splitting a name at a capital letter, setting the alpha of an
 * image and picking a random element. The tests call each method directly and need no scene.
 */
using Extensions;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.UI;

public class ExtensionsTests
{
    /// <summary>
    /// At most one space goes in, at the first capital that follows another letter: "SubMachineGun"
    /// keeps "MachineGun" whole. A capital after a hyphen does not count, so "Semi-AutoRifle"
    /// splits before "Rifle". Cyrillic capitals work too.
    /// </summary>
    [Theory]
    [InlineData("SniperRifle", "Sniper Rifle")]
    [InlineData("SubMachineGun", "Sub MachineGun")]
    [InlineData("XY", "X Y")]
    [InlineData("Knife", "Knife")]
    [InlineData("Semi-Automatic", "Semi-Automatic")]
    [InlineData("Semi-AutoRifle", "Semi-Auto Rifle")]
    [InlineData("ШтурмоваяВинтовка", "Штурмовая Винтовка")]
    [InlineData("A", "A")]
    [InlineData("", "")]
    public void SplitOnUpper(string input, string expected)
    {
        Assert.Equal(expected, input.SplitOnUpper());
    }

    [Fact]
    public void SetAlphaKeepsTheColour()
    {
        var image = new SceneObject("I").AddComponent<Image>(i => i.Color = new Color(1, 0, 0));
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.Color);
        image.SetAlpha(1.5f); // not clamped
        Assert.Equal(1.5f, image.Color.A);
    }

    [Fact]
    public void GetRandomOfOneElementReturnsThatObject()
    {
        var only = new object();
        Assert.Same(only, new[] { only }.GetRandom());
    }

    [Fact]
    public void GetRandomIsRoughlyUniform()
    {
        // A fixed seed makes the draws repeatable, so the test cannot fail by chance on some runs.
        GameRandom.Seed(7);
        var list = new List<int> { 0, 1, 2, 3 };
        var counts = new int[4];
        const int draws = 40000;
        for (int i = 0; i < draws; i++) counts[list.GetRandom()]++;
        // Each of the four values is expected 10000 times in 40000; 9200 to 10800 is accepted.
        Assert.All(counts, c => Assert.InRange(c / (double)draws, 0.23, 0.27));
    }

    [Fact]
    public void GetRandomOfAnEmptyListSaysWhy()
    {
        var e = Assert.Throws<ArgumentException>(() => Array.Empty<string>().GetRandom());
        Assert.Equal("source", e.ParamName);
    }
}
