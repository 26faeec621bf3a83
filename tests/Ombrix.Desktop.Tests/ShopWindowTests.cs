/*
 * Drives the game's shop from the main menu to paid, counted and opened packs, checking each stage
 * against both the game's state and the pixels of the window. Every test opens its own host on the
 * real boot, waits for the Game scene, sets a known sum of money and only then clicks its way to
 * the shop. Input goes through Click, key presses and drags, and a few steps follow before the
 * outcome is checked. Read and ReadNumber turn captured pixels into text, so a price can be
 * compared as the player sees it and not only as a label stores it.
 */
using System.Numerics;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks;
using OmbrixPacks.Purchasing;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// Packs bought in the real program through synthesized X events: six clicks on plus show the discount badge,
/// the buy button takes the money, the message says so in green, and the Packs tab counts the packs; a purchase
/// the money does not cover is refused in red.
/// </summary>
public sealed class ShopWindowTests : WindowTestBase
{
    /// <summary>
    /// Scene paths handed to host.Find, whose result is used without a null check: renaming an
    /// object in the scene ends these tests with a null reference, not with a failed assertion.
    /// </summary>
    private const string Shop = "Game/Canvas/Screens/Shop";
    private const string Panel = Shop + "/PurchasePanel";
    private const string Confirm = "Game/Canvas/ShopConfirm/Dialog";

    [WindowFact]
    public void Packs_bought_with_the_plus_and_buy_buttons_are_paid_announced_and_counted_on_the_Packs_tab()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        // Six packs at 5000 each come to exactly 30000, and the discounted total of 28500 leaves
        // 1500, too little for even one more pack. The refusal further down depends on that
        // remainder.
        MoneyManager.SetMoney(30000);
        Click(host, "Game/Canvas/BottomMenu/Shop");
        host.Step(20);
        var purchase = host.Find(Panel)!.GetComponent<OmbrixPacksPurchaseController>()!;
        var badge = host.Find(Panel + "/Discount")!;
        Keep(host, "shop-idle");

        // A capture is a snapshot: each later look at the screen needs a new probe, taken after
        // the steps that change it.
        var screen = new ScreenProbe(host.CaptureScreen());
        var pack = HeadlessHost.ScreenCenterOf(host.Find(Shop + "/Carousel/Packs/standard_pack")!);
        Assert.True(screen.DistinctColours(pack, 60) > 40, "The pack in the middle of the carousel is not drawn.");
        Assert.False(badge.ActiveSelf);

        // The count starts at zero, so six clicks give 6. 28500 instead of 30000 is 5% off, which
        // is why the badge must now be active.
        for (int i = 0; i < 6; i++) Click(host, Panel + "/Quantity/Plus");
        host.Step(2);
        Assert.Equal(6, purchase.Count);
        Assert.Equal("28500 <sprite=0>", purchase._priceText.Text);
        Assert.True(badge.ActiveSelf);
        var badgeColour = new ScreenProbe(host.CaptureScreen()).Average(HeadlessHost.ScreenCenterOf(badge) + new Vector2(-30, 0), 2);
        Assert.True(badgeColour.R > 0.7f && badgeColour.R > badgeColour.B + 0.2f, $"The discount badge is not drawn ({ScreenProbe.Describe(badgeColour)}).");

        Click(host, Panel + "/BuyButton");
        host.Step(4);
        // Spending 28500 out of 30000 brings up the dialog, and the money moves only once it is
        // confirmed. The single premium pack bought for 15000 out of 100000 in the last test goes
        // through without it.
        Assert.True(host.Find(Confirm)!.ActiveSelf, "Nearly all the money spent at once was not asked about.");
        Click(host, Confirm + "/Panel/Confirm");
        host.Step(10);
        Keep(host, "shop-bought");
        Assert.Equal(1500, MoneyManager.GetMoney());
        Assert.Equal(6, OmbrixPacksStore.GetCount("standard_pack"));
        // The message's background, left of and above its words.
        var toast = ScreenProbe.PointOf(host.Find(Shop + "/Feedback")!, 0.08f, 0.88f);
        var green = new ScreenProbe(host.CaptureScreen()).Average(toast, 2);
        Assert.True(green.G > green.R + 0.2f && green.G > green.B, $"The success message is not shown in green ({ScreenProbe.Describe(green)}).");

        // The fade is only a look: the button still takes the click, and it is the purchase
        // controller that refuses, leaving the money at 1500 and recording the reason.
        Assert.True(Alpha(host, Panel + "/BuyButton") < 0.6f, "Buy is not faded while the money is short.");
        Click(host, Panel + "/BuyButton");
        host.Step(10);
        Keep(host, "shop-refused");
        Assert.Equal(1500, MoneyManager.GetMoney());
        Assert.Equal(PurchaseRefusal.NotEnoughMoney, purchase.LastRefusal);
        // Sampled at the same point as the green message, so the refusal has to have replaced the
        // earlier colour there.
        var red = new ScreenProbe(host.CaptureScreen()).Average(toast, 2);
        Assert.True(red.R > red.G + 0.3f, $"The refusal is not shown in red ({ScreenProbe.Describe(red)}).");

        Click(host, "Game/Canvas/BottomMenu/Packs");
        host.Step(20);
        Keep(host, "shop-packs-tab");
        var counter = host.Find("Game/Canvas/Screens/Packs/Counter")!;
        Assert.Equal("6 ombrix packs", counter.GetComponent<Label>()!.Text);
        // The label's text alone would pass even if nothing were drawn, so gold pixels are counted
        // inside the counter's rectangle as well.
        int gold = new ScreenProbe(host.CaptureScreen()).Count(ScreenProbe.BoundsOf(counter), c => c.R > 0.8f && c.G > 0.6f && c.B < 0.45f);
        Assert.True(gold > 100, $"The Packs tab's counter is not drawn ({gold} gold pixels).");
    }

    [WindowFact]
    public void The_total_read_on_screen_while_the_count_is_typed_is_what_the_confirmed_purchase_takes()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        MoneyManager.SetMoney(1000000);
        Click(host, "Game/Canvas/BottomMenu/Shop");
        host.Step(20);
        Click(host, Panel + "/Quantity/Plus");
        host.Step(2);
        // One pack costs 5000, the unit price the typed count is measured against below.
        Assert.Equal(5000, ReadNumber(host, Panel + "/Price"));

        Click(host, Panel + "/Quantity/CountField");
        // The field holds the single digit 1 left by the plus button. One backspace empties it, so
        // that typing gives 25 and not 125.
        host.PressKey(Key.Backspace);
        host.Type("25");
        host.Step(4);
        Keep(host, "shop-typing");
        // The total is taken from the screen and kept as the expected value for the dialog's text
        // and for the money taken. 25 x 5000 = 125000, less 10%, is 112500.
        int shown = ReadNumber(host, Panel + "/Price");
        Assert.Equal(112500, shown);
        Assert.True(host.Find(Panel + "/Discount")!.ActiveSelf);

        Click(host, Panel + "/BuyButton");
        host.Step(4);
        Assert.True(host.Find(Confirm)!.ActiveSelf, "Twenty-five packs were bought without a question.");
        Keep(host, "shop-confirm");
        // Opening the dialog must not charge anything yet; the money changes only after Enter, to
        // 1000000 - 112500 = 887500.
        Assert.Equal(1000000, MoneyManager.GetMoney());
        Assert.Contains("25", Read(host, Confirm + "/Panel/Title"));
        Assert.Contains(shown.ToString(), Read(host, Confirm + "/Panel/Body"));

        host.PressKey(Key.Enter);
        host.Step(4);
        Assert.False(host.Find(Confirm)!.ActiveSelf);
        Assert.Equal(1000000 - shown, MoneyManager.GetMoney());
        Assert.Equal(25, OmbrixPacksStore.GetCount("standard_pack"));

        Click(host, Panel + "/Quantity/CountField");
        // Two backspaces, one for each digit of 25, so that the minus sign stands alone and the
        // field does not parse as a count.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.Type("-");
        host.Step(2);
        Assert.True(Alpha(host, Panel + "/BuyButton") < 0.6f, "Buy is not faded while the field holds no number.");
        Click(host, Panel + "/BuyButton");
        host.Step(6);
        Keep(host, "shop-not-a-number");
        Assert.Equal("Enter a number of packs", Read(host, Shop + "/Feedback/Message"));
        // The same balance as after the confirmed purchase: the rejected input took nothing.
        Assert.Equal(1000000 - shown, MoneyManager.GetMoney());
    }

    [WindowFact]
    public void A_premium_pack_picked_on_the_carousel_shows_its_odds_is_bought_counted_apart_and_opened_from_the_Packs_tab()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        Inventory.InventoryData.ResetForTests();
        MoneyManager.SetMoney(100000);
        Click(host, "Game/Canvas/BottomMenu/Shop");
        host.Step(20);
        var swipe = HeadlessHost.ScreenCenterOf(host.Find(Shop + "/Carousel/SwipeArea")!);
        // A drag of 150 pixels to the left, in 8 moves, brings the next pack to the middle. The
        // steps after it let the carousel settle before the current pack and its odds are read.
        host.Drag(swipe, swipe - new Vector2(150, 0), 8);
        host.Step(40);
        Keep(host, "shop-premium");
        var slider = host.Find(Shop + "/Carousel/Packs")!.GetComponent<PacksSlider>()!;
        Assert.Equal(PackKinds.PremiumId, slider.CurrentPack.Id);
        // Compared as text, since ReadNumber would drop the point and the percent sign and give
        // 220.
        Assert.Equal("22.0%", Read(host, Shop + "/Odds/Rarities/Epic/Chance"));
        Assert.Equal("Legendary", Read(host, Shop + "/Odds/Rarities/Legendary/Name"));

        Click(host, Panel + "/Quantity/Plus");
        host.Step(2);
        Assert.Equal(15000, ReadNumber(host, Panel + "/Price"));
        Click(host, Panel + "/BuyButton");
        host.Step(10);
        Assert.Equal(85000, MoneyManager.GetMoney());
        // Standard first, premium second: the purchase must raise only the count of its own kind.
        Assert.Equal((0, 1), (OmbrixPacksStore.GetCount(PackKinds.StandardId), OmbrixPacksStore.GetCount(PackKinds.PremiumId)));

        const string packs = "Game/Canvas/Screens/Packs";
        Click(host, "Game/Canvas/BottomMenu/Packs");
        host.Step(20);
        Assert.Equal(1, ReadNumber(host, packs + "/Kinds/premium_pack/Count"));
        Click(host, packs + "/Kinds/premium_pack");
        host.Step(4);
        Keep(host, "packs-premium-chosen");
        Assert.Equal("1 premium packs", Read(host, packs + "/Counter"));
        Click(host, packs + "/OpenButton");
        // Opening is a scene of its own, so from here on paths start with its name and objects
        // found in Game are not used again.
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Opening", 60), "The open button did not load Opening.");
        host.Step(60);
        var stagePack = host.Find("Opening/Canvas/Stage/Pack")!;
        Assert.Equal(PackKinds.PremiumId, stagePack.GetComponent<Pack>()!.Id);
        // The premium pack is drawn in its gold, not in the standard pack's violet.
        var body = new ScreenProbe(host.CaptureScreen()).Average(ScreenProbe.PointOf(stagePack.Find("Body")!, 0.5f, 0.15f), 3);
        Assert.True(body.R > body.B + 0.1f, $"The premium pack is not drawn in its colour ({ScreenProbe.Describe(body)}).");

        float y = HeadlessHost.ScreenCenterOf(stagePack).Y;
        host.Press(new Vector2(host.ScreenSize.X * 0.2f, y));
        // The finger goes across the pack at one height, from 20% to 90% of the width: 0.2 + 0.07
        // x 10 = 0.9. In a window 540 pixels wide that is 108 to 486, about 38 pixels a move.
        for (int i = 1; i <= 10; i++) host.MoveTo(new Vector2(host.ScreenSize.X * (0.2f + 0.07f * i), y));
        host.Release(new Vector2(host.ScreenSize.X * 0.9f, y));
        Assert.True(stagePack.GetComponent<Pack>()!.IsOpened);
        // The pack is used up by the time the swipe ends, before the reveal has played; the steps
        // that follow serve only the kept capture.
        Assert.Equal((0, 0), (OmbrixPacksStore.GetCount(PackKinds.StandardId), OmbrixPacksStore.GetCount(PackKinds.PremiumId)));
        host.Step(50);
        Keep(host, "opening-premium-reveal");
    }

    /// <summary>What the player reads in an object's rectangle of the window, by OCR of a capture.</summary>
    private static string Read(DesktopHarness host, string path)
    {
        var obj = host.Find(path)!;
        var centre = HeadlessHost.ScreenCenterOf(obj);
        var canvas = obj.GetComponentInParent<Canvas>()!;
        // The rectangle is in canvas units while the capture is in pixels, hence the canvas's
        // scale factor. The region is then laid out around the object's centre on the screen.
        var size = obj.Rect!.CanvasBounds.Size * canvas.ScaleFactor;
        var region = new ScreenProbe(host.CaptureScreen()).Region(new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y));
        return Ocr.Read(region);
    }

    private static int ReadNumber(DesktopHarness host, string path)
    {
        var text = Read(host, path);
        // Keeps the ASCII digits and joins them, so separators, currency signs and words fall
        // away, but so do a minus sign and a decimal point. Use it only for whole, non-negative
        // amounts that stand alone in their rectangle.
        var digits = new string(text.Where(char.IsAsciiDigit).ToArray());
        Assert.True(digits.Length > 0, $"No number is read in '{path}' (OCR read \"{text}\").");
        return int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The opacity set on the object's own UIGroup, not one measured from pixels; the object must
    /// carry that component.
    /// </summary>
    private static float Alpha(DesktopHarness host, string path) => host.Find(path)!.GetComponent<UIGroup>()!.Alpha;

    /// <summary>
    /// Looks the path up anew on each click and taps the centre of the object's current place, so
    /// it follows layout and scene changes. It does not check that the object is active or
    /// uncovered.
    /// </summary>
    private static void Click(DesktopHarness host, string path) => host.Tap(HeadlessHost.ScreenCenterOf(host.Find(path)!));
}
