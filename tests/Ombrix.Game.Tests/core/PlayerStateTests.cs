/*
 * Checks the player's small persistent values (money, pack counts and the sound switch) through
 * the static classes that keep them in the settings store. Several tests write or read the store's
 * keys directly, which ties the behaviour to the stored form as well as to the public calls. The
 * balance and the counts are static, so each test relies on the new TestScene made for it to start
 * from an empty store. The last test follows the balance to a label on screen.
 */
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Core;

public sealed class PlayerStateTests : IDisposable
{
    // A fresh in-memory settings store and no subscribers left by another test.
    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void FreshInstallHasNoMoneyNoPacksAndSoundOn()
    {
        Assert.Equal(0, MoneyManager.GetMoney());
        Assert.Equal(0, OmbrixPacksStore.GetCount("standard_pack"));
        Assert.True(Settings.SoundEnabled);
    }

    [Fact]
    public void MoneyChangesAreStoredBeforeSubscribersHearTheNewBalance()
    {
        var heard = new List<(int value, int stored)>();
        // The handler reads the store while the event is being raised, so each pair proves that
        // the value was written before the notification.
        MoneyManager.ValueChanged += v => heard.Add((v, SettingsStore.GetInt("money")));

        MoneyManager.SetMoney(500);
        // 500 - 700 gives -200: a balance may go below zero, unlike a pack count.
        MoneyManager.AddMoney(-700);
        MoneyManager.SetMoney(-200); // the same balance still notifies

        Assert.Equal(new[] { (500, 500), (-200, -200), (-200, -200) }, heard);
    }

    [Fact]
    public void AddMoneySaturatesInsteadOfWrapping()
    {
        MoneyManager.SetMoney(int.MaxValue - 1);
        // Two's complement addition would wrap to a negative balance here; the sum has to stop at
        // int.MaxValue.
        MoneyManager.AddMoney(10);
        Assert.Equal(int.MaxValue, MoneyManager.GetMoney());
    }

    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(3, -5, 0)]
    [InlineData(3, 2, 5)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    public void PackCountNeverDropsBelowZeroAndAlwaysNotifies(int stored, int added, int expected)
    {
        // Writes the count under the pack's id directly, before the handler is attached, so the
        // one notification expected comes from Add.
        SettingsStore.SetInt("standard_pack", stored);
        int notified = 0;
        OmbrixPacksStore.CountChanged += () => notified++;

        OmbrixPacksStore.Add("standard_pack", added);

        Assert.Equal(expected, OmbrixPacksStore.GetCount("standard_pack"));
        Assert.Equal(1, notified);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void SoundIsOnOnlyWhenTheStoreHoldsOne(int stored, bool expected)
    {
        SettingsStore.SetInt("sound_settings", stored);
        Assert.Equal(expected, Settings.SoundEnabled);
    }

    [Fact]
    public void SwitchingSoundStoresOneOrZero()
    {
        Settings.SoundEnabled = false;
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, SettingsStore.GetInt("sound_settings", -1));
        Settings.SoundEnabled = true;
        Assert.Equal(1, SettingsStore.GetInt("sound_settings", -1));
    }

    [Fact]
    public void MoneyObserverShowsTheBalanceAtOnceThenFollowsUntilDestroyed()
    {
        MoneyManager.SetMoney(1200);
        var obj = SceneObject.Ui("Money");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<TextMoneyObserver>();
        // Adding the tree wakes the observer, which must fill the label without waiting for a
        // balance change.
        _scene.Add(obj);

        Assert.Equal("1200", label.Text);
        MoneyManager.AddMoney(-2400);
        Assert.Equal("-1200", label.Text);
        MoneyManager.SetMoney(1234567);
        Assert.Equal("1234567", label.Text);

        obj.Destroy();
        // A frame passes after Destroy before the balance changes; the label must then keep its
        // last text instead of showing 5.
        _scene.Step();
        MoneyManager.SetMoney(5);
        Assert.Equal("1234567", label.Text);
    }
}
