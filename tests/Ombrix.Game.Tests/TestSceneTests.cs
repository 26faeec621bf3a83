/*
 * Dirties game and engine statics through one host, then builds a TestScene while that host is
 * still alive and checks that money, event subscribers, cards, time zone, locale, language and
 * resource root are back at their starting values. The first host is disposed last, so the reset
 * has to come from creating the scene.
 */
using LocalizationNext;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks.Cards;
using Utils;

namespace Ombrix.Game.Tests;

public sealed class TestSceneTests
{
    [Fact]
    public void A_test_scene_starts_from_a_fresh_install_whatever_an_earlier_test_left_behind()
    {
        // An earlier test that set up its own world and state and never cleaned up.
        var earlier = GameTestHost.Create();
        MoneyManager.SetMoney(900);
        int heard = 0;
        MoneyManager.ValueChanged += _ => heard++;
        CardsRepository.Cards = Array.Empty<Card>();
        DateTimeSerialization.Zone = TimeZoneInfo.CreateCustomTimeZone("Test/Far", TimeSpan.FromHours(9), "Far", "Far");
        LocalizationController.InitialiseFromText("Key,EN\r\nLeftoverKey,LEFTOVER\r\n");
        Device.Language = SystemLanguage.Russian;
        Engine.Resources.Root = Path.GetTempPath();

        using var scene = new TestScene();

        Assert.Equal(0, MoneyManager.GetMoney());
        // Money goes from 0 to 1 here, so a subscriber left from the earlier setup would raise
        // heard to 1.
        MoneyManager.SetMoney(1);
        Assert.Equal(0, heard);
        Assert.Null(CardsRepository.Cards);
        Assert.Same(TimeZoneInfo.Local, DateTimeSerialization.Zone);
        Assert.Equal("fallback", LocalizationController.GetLocale("LeftoverKey", "fallback"));
        Assert.Equal(SystemLanguage.English, Device.Language);
        Assert.Equal(GameTestHost.PackagedResources, Engine.Resources.Root);
        Assert.Same(scene.World, World.Current);
        earlier.Dispose();
    }
}
