using System.Diagnostics;
using Ads;
using GameSimulation;
using GameSimulation.Animations;
using Inventory;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;
using Xunit.Abstractions;

namespace Ombrix.Game.Tests.Match;

/// <summary>
/// Ten thousand matches in a row on the real "Game" scene, its steps at their shortest and each frame a large
/// slice of time: nothing fails, nothing piles up, and the balance is exactly what the matches paid.
/// </summary>
public sealed class MatchSoakTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Play";
    private const int Matches = 10_000;
    private const int WarmUp = 100;
    private const int Seed = 90210;

    private readonly HeadlessHost _host = GameTestHost.BootToGame(seed: Seed);
    private readonly ITestOutputHelper _output;
    private long _frames;

    public MatchSoakTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Ten_thousand_matches_leave_no_exception_no_growth_and_a_balance_equal_to_what_they_paid()
    {
        var controller = _host.Get(Tab).GetComponent<GameSimulationController>()!;
        var level = controller.animations.OfType<LevelController>().Single();
        Shorten(controller);
        var payout = new SceneObject("Payout", controller.SceneObject).AddComponent<PayoutRecorder>();
        controller.animations = controller.animations.Append(payout).ToArray();
        int started = 0;
        controller.MatchStarted += () => started++;
        MoneyManager.SetMoney(0);
        int levelAtStart = level.CurrentLevel;
        _host.Delta = 0.5f;

        // A first hundred matches wake what only some results show (the won pack, the confetti, the
        // interstitial): what wakes once is not growth.
        using var log = Log.Capture();
        for (int i = 0; i < WarmUp; i++)
            Assert.True(PlayMatch(controller), $"Match {i + 1} did not end.");
        _host.StepSeconds(2);
        var before = Census();
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();

        for (int i = WarmUp; i < Matches; i++)
            Assert.True(PlayMatch(controller), $"Match {i + 1} did not end.");
        _host.StepSeconds(2);

        _output.WriteLine($"{Matches} matches ({started} started, {_frames} frames) in {clock.Elapsed.TotalSeconds:F1} s; level {level.CurrentLevel + 1}; " +
            $"{Census()}; managed heap {heapBefore / 1024} KiB before, {GC.GetTotalMemory(forceFullCollection: true) / 1024} KiB after");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(Matches, started);
        Assert.Equal(before, Census());
        // Every coin of the balance came from a result screen or a level reached, over all the matches.
        long levels = level.CurrentLevel - levelAtStart;
        Assert.True(levels > 0);
        Assert.Equal(payout.Total + levels * LevelController.MoneyPerLevel, MoneyManager.GetMoney());
    }

    /// <summary>Enter starts a match; the interstitial every fourth match brings is closed as a player does, once it lets them.</summary>
    private bool PlayMatch(GameSimulationController controller)
    {
        _host.PressKey(Key.Enter);
        _host.ReleaseKey(Key.Enter);
        if (!_host.StepUntil(() => { _frames++; return !controller.MatchRunning; }, 200)) return false;
        if (!_host.StepUntil(() => AdOverlay.Active is null or { CanClose: true }, 200)) return false;
        if (AdOverlay.Active != null) _host.Tap(AdOverlay.GetCloseRect(_host.ScreenSize).Center);
        return AdOverlay.Active == null;
    }

    /// <summary>Every wait and count of the steps at its shortest, through their own settings.</summary>
    private static void Shorten(GameSimulationController controller)
    {
        foreach (var step in controller.animations)
        {
            switch (step)
            {
                case PlayButton search:
                    search.findingTimeMin = search.findingTimeMax = 0;
                    break;
                case ChanceCoin coin:
                    coin.rotateTime = coin.coinRotateTime = coin.bumpTime = 0;
                    break;
                case LevelController level:
                    // No more than the shortest level, so each frame of the count crosses at most one level.
                    level.fillStep = level.initExperience;
                    level.restoreTime = 0;
                    break;
                case MatchEndScreen end:
                    end.showTime = end.waitTime = end.hideTime = 0;
                    break;
            }
        }
    }

    private string Census() =>
        $"components {_host.World.Components.Count}, objects {ObjectCount()}, routines {_host.World.RunningRoutineCount}, " +
        $"money subscribers {MoneyManager.SubscriberCount}, pack subscribers {OmbrixPacksStore.SubscriberCount}, " +
        $"inventory subscribers {InventoryData.NewEntrySubscriberCount}";

    private int ObjectCount()
    {
        int count = 0;
        foreach (var root in _host.World.Scenes.AllRoots()) count += Count(root);
        return count;

        static int Count(SceneObject obj)
        {
            int n = 1;
            foreach (var child in obj.Children) n += Count(child);
            return n;
        }
    }

    /// <summary>A last step that only adds up the money each match's result paid.</summary>
    private sealed class PayoutRecorder : GameSimulationRoutineAnimation
    {
        public long Total;

        protected override System.Collections.IEnumerator Animation(GameResult gameResult)
        {
            Total += gameResult.money;
            yield break;
        }
    }
}
