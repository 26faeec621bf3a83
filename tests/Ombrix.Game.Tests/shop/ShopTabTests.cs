/*
 * Checks the Shop tab's carousel, its link to the Packs tab and the placing of its quantity row.
 * The carousel and layout tests build a ShopFixture with as many kinds as they need and work on
 * that screen alone. The purchase test boots the whole game instead, because it has to move
 * between tabs and see one tab's purchase on another.
 */
using System.Numerics;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Shop;

/// <summary>The Shop tab with several pack kinds, and in the booted game beside the Packs tab.</summary>
public sealed class ShopTabTests
{
    [Fact]
    public void With_more_kinds_a_drag_or_an_arrow_slides_the_carousel_the_middle_pack_is_drawn_in_front_and_the_panel_starts_over()
    {
        using var shop = new ShopFixture(ShopFixture.Kind(), ShopFixture.Kind(), ShopFixture.Kind());
        var packs = shop.Slider.packs;
        // A count other than zero is set first, so that the zero asserted after the drag shows the
        // panel was reset.
        shop.Purchase.Add(4);
        var swipe = shop.Screen.Find("Carousel/SwipeArea")!;
        var centre = HeadlessHost.ScreenCenterOf(swipe);

        // Dragging 150 to the left brings in the next pack, so the index goes from 0 to 1; the
        // drift of 10 on the other axis must not spoil the swipe.
        shop.Host.Drag(centre, centre - new Vector2(150, 10), 8);
        Assert.Equal(1, shop.Slider.CurrentIndex);
        Assert.Equal(0, shop.Purchase.Count);
        // The index has changed already, but the positions and scales checked below are read only
        // after a second for the slide to finish.
        shop.Host.StepSeconds(1f);

        var middle = packs[1];
        // Being the last child is what puts the middle pack in front of its neighbours.
        Assert.Same(middle, middle.Parent!.Children[^1]);
        Assert.Equal(Vector3.One, middle.Find("View")!.Rect!.LocalScale);
        foreach (var side in new[] { packs[0], packs[2] })
        {
            var view = side.Find("View")!.Rect!;
            Assert.InRange(view.LocalScale.X, 0.5f, 0.95f);
            Assert.True(MathF.Abs(view.CanvasBounds.Center.X - middle.Rect!.CanvasBounds.Center.X) > 150);
        }
        Assert.True(packs[0].Find("View")!.Rect!.CanvasBounds.Center.X < packs[2].Find("View")!.Rect!.CanvasBounds.Center.X);

        shop.Host.PressKey(Key.Right);
        Assert.Equal(2, shop.Slider.CurrentIndex);
        // Index 2 is the last of three packs, so a further Right stays there and does not wrap
        // round to 0.
        shop.Host.PressKey(Key.Right);
        Assert.Equal(2, shop.Slider.CurrentIndex);
        shop.Host.PressKey(Key.Left);
        shop.Host.PressKey(Key.Left);
        Assert.Equal(0, shop.Slider.CurrentIndex);
    }

    [Fact]
    public void A_flick_whose_moves_arrive_in_one_frame_still_swipes_the_way_it_went()
    {
        using var shop = new ShopFixture(ShopFixture.Kind(), ShopFixture.Kind());
        var centre = HeadlessHost.ScreenCenterOf(shop.Screen.Find("Carousel/SwipeArea")!);

        // Down, move and up are all queued before the single Step, so the swipe has to be worked
        // out from the 60 travelled to the left and not from movement seen across several frames.
        shop.Host.Input.PointerDown(centre);
        shop.Host.Input.PointerMove(centre - new Vector2(60, 0));
        shop.Host.Input.PointerUp(centre - new Vector2(60, 0));
        shop.Host.Step();

        Assert.Equal(1, shop.Slider.CurrentIndex);
    }

    [Fact]
    public void Packs_bought_in_the_shop_show_at_once_on_the_Packs_tab()
    {
        using var host = GameTestHost.BootToGame();
        MoneyManager.SetMoney(60000);
        host.Tap("Game/Canvas/BottomMenu/Shop");
        const string panel = "Game/Canvas/Screens/Shop/PurchasePanel";
        for (int i = 0; i < 11; i++) host.Tap(panel + "/Quantity/Plus");
        host.Tap(panel + "/BuyButton");
        Assert.Equal(0, OmbrixPacksStore.GetCount("standard_pack")); // eleven packs are asked about first
        host.Tap("Game/Canvas/ShopConfirm/Dialog/Panel/Confirm");

        Assert.Equal(11, OmbrixPacksStore.GetCount("standard_pack"));
        // Eleven packs at 5000 are 55000, and 10% off leaves 49500, so 10500 remains of the 60000.
        Assert.Equal(60000 - 49500, MoneyManager.GetMoney());
        host.Tap("Game/Canvas/BottomMenu/Packs");
        Assert.Equal("11 ombrix packs", host.Get("Game/Canvas/Screens/Packs/Counter").GetComponent<Label>()!.Text);

        host.Tap("Game/Canvas/BottomMenu/Shop");
        // Coming back to the shop finds the count at 0 again, not at the eleven just bought.
        Assert.Equal("0", host.Get(panel + "/Quantity/CountField").GetComponent<InputField>()!.Text);
        Assert.Equal("Ombrix pack", host.Get("Game/Canvas/Screens/Shop/Carousel/Packs/standard_pack/View/Name").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Minus_the_field_and_plus_sit_in_a_row_centred_110_above_the_panels_middle()
    {
        using var shop = new ShopFixture(ShopFixture.Kind());
        var middle = shop.Panel.Rect!.CanvasBounds.Center;
        // Each entry is a name, an offset from the panel's middle and a width. The field reaches
        // from -170 to 170 and the buttons start at 232 on either side, which leaves a gap of 62.
        var row = new[] { ("Minus", -300f, 136f), ("CountField", 0f, 340f), ("Plus", 300f, 136f) };
        foreach (var (name, x, width) in row)
        {
            var bounds = shop.Panel.Find("Quantity/" + name)!.Rect!.CanvasBounds;
            Assert.Equal(middle + new Vector2(x, 110), bounds.Center);
            Assert.Equal(width, bounds.Width);
        }
    }
}
