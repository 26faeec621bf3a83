/*
 * Checks that the balance in the top bar stays readable from the smallest int to the largest. Each
 * case boots the game, sets a balance, lays the label out with the packaged fonts and compares the
 * result with its box, then compares that box with the coin and the pill.
 */
using MoneyManagement;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.UI;

/// <summary>The balance in the top bar, laid out with the packaged faces' own metrics (the widths the window draws).</summary>
public class MoneyPillTests
{
    /// <summary>
    /// The int.MinValue row is the longest text, eleven characters with its sign.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1200, "1200")]
    [InlineData(9_999_999, "9999999")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Any_balance_the_store_holds_fits_its_pill_on_one_line(int balance, string shown)
    {
        using var host = GameTestHost.BootToGame();
        var fonts = PackagedFonts.Measurer();
        Assert.NotNull(fonts);
        MoneyManager.SetMoney(balance);
        // The label is read only after a frame has followed the new balance.
        host.Step();

        var value = host.Get("Game/Canvas/TopBar/Money/Value");
        var label = value.GetComponent<Label>()!;
        Assert.Equal(shown, label.Text);

        var layout = TextLayout.ForLabel(label, fonts);
        var box = value.Rect!.Size;
        Assert.Single(layout.Lines);
        Assert.True(layout.ContentWidth <= box.X && layout.ContentHeight <= box.Y,
            $"'{label.Text}' takes {layout.ContentWidth} x {layout.ContentHeight} in a {box.X} x {box.Y} box (shrunk to {layout.Shrink}).");
        // Only a long balance is shrunk.
        if (shown.Length <= 7) Assert.Equal(1f, layout.Shrink);

        var pill = host.Get("Game/Canvas/TopBar/Money").Rect!.CanvasBounds;
        var coin = host.Get("Game/Canvas/TopBar/Money/Icon").Rect!.CanvasBounds;
        var text = value.Rect.CanvasBounds;
        // Half of this is kept free on the right: in a pill 80 high the inset is 40, and the text
        // box must end at least 20 before the edge.
        float inset = pill.Height / 2; // the pill's rounded end
        Assert.True(text.X >= coin.X + coin.Width && text.X + text.Width <= pill.X + pill.Width - inset / 2,
            $"value box {text} beside the coin {coin} inside the pill {pill}");
    }
}
