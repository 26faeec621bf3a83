/*
 * Boots the whole game for each test case, because xUnit makes a new instance of the class every
 * time, and disposes the host afterwards. The tests act only through taps, keys and frames, then
 * read the outcome from the scene, from the static money store and from the global time scale. A
 * change to the balance needs frames before its label can be compared, so the order of act, step
 * and assert matters throughout.
 */
using GameSimulation;
using MoneyManagement;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Match;

/// <summary>The Play tab in the booted game: a whole match, the input block over every control, Enter, the speed-up and the balance.</summary>
public sealed class PlayTabTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Play";
    private readonly HeadlessHost _host = GameTestHost.BootToGame();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up again on every read, so a test sees the component the scene holds at that moment.
    /// </summary>
    private GameSimulationController Controller => _host.Get(Tab).GetComponent<GameSimulationController>()!;
    private string Balance => _host.Get("Game/Canvas/TopBar/Money/Value").GetComponent<Label>()!.Text;

    [Fact]
    public void A_match_takes_input_from_the_whole_screen_until_it_ends_and_then_the_balance_counts_up()
    {
        var steps = Controller.animations.Select(a => a.GetType().Name);
        Assert.Equal(new[] { "PlayButton", "ChanceCoin", "LevelController", "MatchEndScreen" }, steps);
        MoneyManager.SetMoney(1000);
        _host.Tap(Tab + "/PlayArea/PlayButton");
        Assert.True(Controller.MatchRunning);
        Assert.True(_host.Get(Tab + "/SpeedUpHint").ActiveSelf);

        // Both taps land on real controls while the match runs. The tab must stay active and the
        // sound on, which shows that the block swallowed them.
        _host.Step(5);
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        _host.Tap("Game/Canvas/TopBar/Sound");
        Assert.True(_host.Get(Tab).ActiveSelf);
        Assert.True(global::Settings.SoundEnabled);

        int moneyBefore = MoneyManager.GetMoney();
        Assert.True(_host.StepUntil(() => !Controller.MatchRunning, 60 * 60));
        Assert.True(MoneyManager.GetMoney() >= moneyBefore);
        // One second is enough for the count-up to finish; sooner, the label could still show a
        // sum on its way.
        _host.StepSeconds(1f);
        Assert.False(_host.Get(Tab + "/SpeedUpHint").ActiveSelf);
        Assert.Equal(MoneyText.Format(MoneyManager.GetMoney()), Balance);

        // The same tap that did nothing during the match now changes the tab, so the earlier
        // result came from the block and not from a missed target.
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        Assert.False(_host.Get(Tab).ActiveSelf);
    }

    [Fact]
    public void Enter_starts_a_match_and_a_held_space_or_mouse_button_doubles_its_pace_only_while_held()
    {
        _host.PressKey(Key.Enter);
        Assert.True(Controller.MatchRunning);
        Assert.Equal(1f, Time.TimeScale);

        _host.PressKey(Key.Space);
        Assert.Equal(2f, Time.TimeScale);
        _host.ReleaseKey(Key.Space);
        Assert.Equal(1f, Time.TimeScale);

        _host.Press(new(270, 480));
        _host.Step();
        Assert.Equal(2f, Time.TimeScale);
        _host.Release(new(270, 480));
        _host.Step();
        Assert.Equal(1f, Time.TimeScale);

        _host.PressKey(Key.Space);
        Assert.True(_host.StepUntil(() => !Controller.MatchRunning, 60 * 60));
        _host.Step();
        Assert.Equal(1f, Time.TimeScale); // held past the end of the match: the pace is back to normal
    }

    [Theory]
    [InlineData(350, true)]
    [InlineData(-100, false)]
    public void Money_gained_counts_up_in_the_top_bar_and_other_changes_show_at_once(int amount, bool counts)
    {
        MoneyManager.SetMoney(1000);
        Assert.Equal("1000", Balance);

        // For +350 the label is between 1000 and 1350 after 0.3 s and reads 1350 after 1 s. For
        // -100 it already reads 900 at 0.3 s.
        MoneyManager.AddMoney(amount);
        _host.StepSeconds(0.3f);
        var midway = Balance;
        _host.StepSeconds(0.7f);

        Assert.Equal((1000 + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), Balance);
        // On its way too the balance is plain digits, as the shop's total writes it.
        Assert.Matches("^[0-9]+$", midway);
        if (counts) Assert.NotEqual(Balance, midway);
        else Assert.Equal(Balance, midway);
        Assert.NotEqual(MoneyText.Format(1000), midway);
    }
}
