/*
 * Proves that a match reward survives a stop at any frame, by comparing snapshots of the stored
 * values with the outcome worked out beforehand. `WinSeed` finds a seed with a known draw, `Boot`
 * starts the game on chosen values, and the test reseeds, starts the match and takes a `Snapshot`
 * per frame or at a chosen stage. `Snapshot.Restarted` settles such a snapshot in a separate
 * store, as the next start would. The later tests skip the game and give `MatchReward.Settle`
 * hand-written records. Random generator and settings store are static, so reseeding and backend
 * swaps must happen in the order shown.
 */
using GameSimulation;
using GameSimulation.Animations;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Match;

/// <summary>
/// A match's reward on the booted game: recorded whole at the draw, each part marked in the frame that stores it,
/// and whatever frame the game stops in, the next start (settling the record against what the store holds)
/// keeps either nothing of the match or all of it; records no match can leave pay nothing.
/// </summary>
public sealed class MatchRewardTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Play";
    private const string PackId = WonOmbrixPackAnimation.PackId;
    private const int StartMoney = 1000, StartPacks = 3;

    /// <summary>
    /// Stays null in the tests that settle records without booting the game, hence the null check
    /// in `Dispose`.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>The keys a match changes, as the store holds them at a frame's end (what that frame writes).</summary>
    private sealed record Snapshot(int Money, int Experience, float Chance, int Packs, string? Record)
    {
        /// <summary>
        /// A missing experience or chance reads as -1 or NaN, so it cannot pass for a stored 0.
        /// `Record` is null only when the key itself is absent.
        /// </summary>
        public static Snapshot Take() => new(MoneyManager.GetMoney(), SettingsStore.GetInt(StoredProgress.ExperienceKey, -1),
            SettingsStore.GetFloat(StoredProgress.ChanceKey, float.NaN), OmbrixPacksStore.GetCount(PackId),
            SettingsStore.HasKey(MatchReward.Key) ? SettingsStore.GetString(MatchReward.Key, "") : null);

        /// <summary>
        /// Works on a copy, so the wallet and progress values can be compared without the
        /// bookkeeping record.
        /// </summary>
        public Snapshot WithoutRecord() => this with { Record = null };

        /// <summary>
        /// Null means either no record or one that `Read` refused; callers that care check `Record`
        /// as well.
        /// </summary>
        public MatchReward? Reward() => Record == null ? null : MatchReward.Read(Record, out _);

        /// <summary>What the next start makes of this: the record settled against these values in a store of their own.</summary>
        public Snapshot Restarted()
        {
            // The running game's backend is put back in the `finally`, even if settling throws;
            // otherwise the match under test would go on in the temporary store.
            var running = SettingsStore.Backend;
            SettingsStore.Backend = new MemorySettingsBackend();
            try
            {
                Put();
                MatchReward.Settle();
                return Take();
            }
            finally
            {
                SettingsStore.Backend = running;
            }
        }

        /// <summary>
        /// Writes the raw keys, while `Take` reads money and packs through their managers, so both
        /// must refer to the same stored values. A null `Record` leaves an existing record key
        /// alone, so this is meant for a fresh store.
        /// </summary>
        public void Put()
        {
            SettingsStore.SetInt("money", Money);
            SettingsStore.SetInt(StoredProgress.ExperienceKey, Experience);
            SettingsStore.SetFloat(StoredProgress.ChanceKey, Chance);
            SettingsStore.SetInt(PackId, Packs);
            if (Record != null) SettingsStore.SetString(MatchReward.Key, Record);
        }
    }

    /// <summary>Boots the game on these stored values, so every bar starts from them.</summary>
    private GameSimulationController Boot(int experience, float chance)
    {
        _host = GameTestHost.Create();
        // The values must be in the store before the boot, because the game reads them as it
        // starts.
        new Snapshot(StartMoney, experience, chance, StartPacks, null).Put();
        GameBoot.Boot(_host.World);
        // Allows 600 frames for the "Game" scene to become active, then gives it one more frame
        // before the controller is fetched.
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        return _host.Get(Tab).GetComponent<GameSimulationController>()!;
    }

    /// <summary>A seed whose match is a win with at least <paramref name="least"/> experience drawn; the draws as the match makes them.</summary>
    private static (int Seed, int Experience) WinSeed(int least)
    {
        // Has no upper limit, so `least` must be within what a win can draw. The generator is left
        // partly used; callers have to seed it again before the match.
        for (int seed = 1; ; seed++)
        {
            GameRandom.Seed(seed);
            bool win = GameSimulationController.IsWin(GameRandom.Value);
            // Drawn even when the match is lost, and right after the win draw, because the match
            // takes its numbers in this order.
            int experience = GameSimulationController.WinExperienceMin + GameRandom.Range(0, GameSimulationController.WinExperienceSpan);
            if (win && experience >= least) return (seed, experience);
        }
    }

    /// <summary>The level of a total on the tuned curve (5000 for the first, each next 500 longer).</summary>
    private static int LevelOf(long total)
    {
        int level = 0;
        // Counts completed levels, so the result is one below the label on screen. For 7100, 5000
        // is taken off, 2100 is less than 5500, and the result is 1; for exactly 10500 it is 2.
        for (long threshold = 5000; total >= threshold; threshold += 500, level++) total -= threshold;
        return level;
    }

    // A win at 4800 reaches one level; doubled, one of at least 2850 (5700 shown) reaches two. Chance 1 wins the pack.
    [Theory]
    [InlineData(4800, 2300, false)]
    [InlineData(4800, 2850, true)]
    [InlineData(10_400, 2300, true)]
    public void Stopped_at_any_frame_of_a_match_the_next_start_keeps_all_of_it_or_nothing(int experience, int least, bool doubled)
    {
        var controller = Boot(experience, chance: 1f);
        // Has to come before the match starts, since the doubling is part of the outcome fixed at
        // the draw.
        if (doubled) controller.twiceBonus.Watched();
        var (seed, drawn) = WinSeed(least);
        var result = GameSimulationController.Result(true, drawn, GameSimulationController.RewardScale, doubled);
        int total = experience + result.experience, levels = LevelOf(total) - LevelOf(experience);
        var start = Snapshot.Take();
        // The state after a complete match. Winning the pack uses up the full chance, so it ends
        // at `WinIncrease` and not at 1 plus that.
        var whole = new Snapshot(StartMoney + result.money + levels * LevelController.MoneyPerLevel, total, ChanceCoin.WinIncrease, StartPacks + 1, null);

        GameRandom.Seed(seed);
        controller.SimulateGame();
        // The first snapshot is taken before any host step and so shows the draw alone.
        var frames = new List<Snapshot> { Snapshot.Take() };
        while (controller.MatchRunning)
        {
            // One minute at 60 frames per second; a match that never ends fails here.
            Assert.True(frames.Count < 60 * 60, "The match did not end.");
            _host!.Step();
            frames.Add(Snapshot.Take());
        }
        // Two more seconds catch anything written or paid after the match has reported its end.
        _host!.StepSeconds(2);
        frames.Add(Snapshot.Take());

        // The draw's frame records the whole outcome and stores nothing of it yet.
        var drawn0 = frames[0].Reward();
        Assert.NotNull(drawn0);
        Assert.Equal((total, levels, true, ChanceCoin.WinIncrease, result.money), (drawn0.Experience, drawn0.Levels, drawn0.Pack, drawn0.Chance, drawn0.Money));
        Assert.Equal((false, 0, false, false, false), (drawn0.ExperienceStored, drawn0.LevelsPaid, drawn0.PackCredited, drawn0.ChanceStored, drawn0.MoneyCredited));
        Assert.Equal(start, frames[0].WithoutRecord());
        Assert.True(levels >= 1);
        // Picks out the second case only: 4800 plus at least 5700 reaches 10500, the start of the
        // second level to be paid.
        if (least > 2300 && experience < 5000) Assert.Equal(2, levels);

        Assert.Equal(whole, frames[^1]);
        // Without a record there is nothing to settle, so a stop before the draw leaves the old
        // values: the "nothing" half of the rule.
        Assert.Equal(start, start.Restarted());
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            var reward = frame.Reward();
            Assert.True(frame.Record == null || reward != null, $"Frame {i}: the record does not read back: {frame.Record}");
            // Every part on the store is marked in the same frame's record (or the record is gone with the last).
            if (reward != null)
            {
                Assert.Equal(reward.ExperienceStored ? total : experience, frame.Experience);
                Assert.Equal(StartPacks + (reward.PackCredited ? 1 : 0), frame.Packs);
                Assert.Equal(StartMoney + reward.LevelsPaid * LevelController.MoneyPerLevel + (reward.MoneyCredited ? result.money : 0), frame.Money);
                // The chance is checked only once marked as stored, because before that it can be
                // the old value or the 0 left by the won pack.
                if (reward.ChanceStored) Assert.Equal(ChanceCoin.WinIncrease, frame.Chance);
            }
            // From the draw on, each frame must restart as the complete outcome, with no part lost
            // or paid twice.
            Assert.True(whole == frame.Restarted(), $"Frame {i} of {frames.Count}: {frame} restarts as {frame.Restarted()}, not {whole}.");
        }
        // The frames cover every stage: a part stored with others still to come, on each of the match's moments.
        Assert.Contains(frames, f => f.Reward() is { PackCredited: true, ExperienceStored: false });
        // Catches the gap in which the won pack has emptied the chance and the new one is not
        // stored yet; a stop there has to be covered by the record.
        Assert.Contains(frames, f => f.Reward() is { Chance: not null, ChanceStored: false } && f.Chance == 0f);
        Assert.Contains(frames, f => f.Reward() is { LevelsPaid: > 0, MoneyCredited: false });
    }

    [Theory]
    [InlineData("search", false)]
    [InlineData("spin", false)]
    [InlineData("pack", false)]
    [InlineData("count", false)]
    [InlineData("result", false)]
    [InlineData("search", true)]
    [InlineData("pack", true)]
    [InlineData("count", true)]
    [InlineData("result", true)]
    public void Leaving_the_screen_or_closing_mid_match_stores_the_rest_at_once_and_only_once(string stage, bool close)
    {
        var controller = Boot(4800, chance: 1f);
        var (seed, drawn) = WinSeed(2300);
        var result = GameSimulationController.Result(true, drawn, GameSimulationController.RewardScale, doubled: false);
        // Counts exactly one level payment, which holds for draws from 200 to 5699 on top of 4800.
        var whole = new Snapshot(StartMoney + result.money + LevelController.MoneyPerLevel, 4800 + drawn, ChanceCoin.WinIncrease, StartPacks + 1, null);
        var steps = controller.animations;
        var search = steps.OfType<PlayButton>().Single();
        var coin = steps.OfType<ChanceCoin>().Single();
        var level = steps.OfType<LevelController>().Single();
        var end = steps.OfType<MatchEndScreen>().Single();
        // Each stage is recognised by something visible on a step; a name not listed falls through
        // to the result screen.
        Func<bool> reached = stage switch
        {
            "search" => () => search.findingPlayersButton.ActiveSelf,
            "spin" => () => !search.findingPlayersButton.ActiveSelf,
            "pack" => () => coin.wonOmbrixPackAnimation.SceneObject.ActiveSelf,
            "count" => () => level.countingController.CurrentCount > 0,
            _ => () => end.SceneObject.ActiveSelf,
        };

        GameRandom.Seed(seed);
        controller.SimulateGame();
        Assert.True(_host!.StepUntil(reached, 60 * 30));
        // Ten more frames move the cut into the stage and off its first frame.
        _host.Step(10);
        Assert.True(controller.MatchRunning);
        // Makes sure something is still unpaid, since otherwise the cut would have nothing left to
        // store.
        Assert.NotEqual(whole, Snapshot.Take());
        using var log = Log.Capture();
        if (close)
        {
            // The world's shutdown, before its last settings write.
            _host.World.Shutdown();
            Assert.Equal(whole, Snapshot.Take());
        }
        else
        {
            // Hiding the tab must store the rest within this call, so the snapshot is taken
            // without another frame.
            _host.Get(Tab).SetActive(false);
            Assert.Equal(whole, Snapshot.Take());
            // What still runs of the match (the result screen lies over the menus) pays nothing more.
            _host.StepSeconds(10);
            // Coming back must neither resume the match nor pay it again.
            _host.Get(Tab).SetActive(true);
            _host.StepSeconds(10);
            Assert.Equal(whole, Snapshot.Take());
            Assert.False(controller.MatchRunning);
        }
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("cut short"));
    }

    // Drawing the whole match at the tap keeps the generator's order: win, experience, search, spin's end, roll.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_match_draws_in_the_order_it_always_has_so_seeded_runs_keep_their_outcomes(bool pack)
    {
        // A middling chance lets both pack outcomes turn up among the seeds.
        const float chance = 0.3f;
        var controller = Boot(4800, chance);
        int seed = 0;
        float search = 0, angle = 0;
        for (bool found = false; !found;)
        {
            GameRandom.Seed(++seed);
            bool win = GameSimulationController.IsWin(GameRandom.Value);
            // The value is thrown away; the call only moves the generator on to the search time.
            GameRandom.Range(0, GameSimulationController.WinExperienceSpan);
            search = GameRandom.Range(2f, 5f);
            angle = GameRandom.Range(-180f, 180f);
            // Accepts the first seed that is a win and whose roll gives the pack outcome asked
            // for.
            found = win && ChanceCoin.RollWins(GameRandom.Range(0f, 1f), chance) == pack;
        }
        var steps = controller.animations;
        var finding = steps.OfType<PlayButton>().Single().findingPlayersButton;
        var coin = steps.OfType<ChanceCoin>().Single();

        GameRandom.Seed(seed);
        controller.SimulateGame();
        Assert.Equal(pack, Snapshot.Take().Reward()!.Pack);
        int frames = 0;
        // Counts the frames for which the search is shown; at 60 per second they must match the
        // drawn time to one decimal.
        for (; finding.ActiveSelf; frames++) _host!.Step();
        Assert.Equal(search, frames / 60f, 1);
        Assert.True(_host!.StepUntil(() => !controller.MatchRunning, 60 * 60));
        // Compares angles across the 360 degree wrap. An object at 350 with a drawn angle of -10
        // differs by 360, which the formula turns into 0. Adding 540 keeps the remainder positive
        // before 180 is taken off again.
        Assert.Equal(0f, MathF.Abs(((coin.rotationObject.LocalEulerAngles.Z - angle) % 360 + 540) % 360 - 180), 0);
        Assert.Equal(StartPacks + (pack ? 1 : 0), OmbrixPacksStore.GetCount(PackId));
    }

    /// <summary>
    /// The values are passed as text so that a test can insert tokens that are no valid number. The
    /// defaults describe an unpaid win of 2300 experience on top of 4800, with one level reached;
    /// `extra` lands just before the closing brace.
    /// </summary>
    private static string Record(string money = "138", string levels = "1", string levelsPaid = "0", string experience = "7100",
        string chance = "0.025", string extra = "") =>
        $$"""{"experience":{{experience}},"levels":{{levels}},"pack":true,"chance":{{chance}},"money":{{money}}"""
        + $$""","experienceStored":false,"levelsPaid":{{levelsPaid}},"packCredited":false,"chanceStored":false"""
        + $$""","moneyCredited":false{{extra}}}""";

    [Fact]
    public void A_record_is_settled_once_however_often_it_is_settled()
    {
        using var scene = new TestScene();
        var start = new Snapshot(StartMoney, 4800, 1f, StartPacks, Record());
        start.Put();

        MatchReward.Settle();
        var once = Snapshot.Take();
        MatchReward.Settle();

        // The 138 of the match plus 350 for one level, each paid once, and the record is gone.
        Assert.Equal(new Snapshot(StartMoney + 138 + 350, 7100, 0.025f, StartPacks + 1, null), once);
        Assert.Equal(once, Snapshot.Take());
    }

    /// <summary>
    /// Pairs a record with a part of the reason that must be logged. The experience cases rely on
    /// the 4800 stored by the test: 4700 lies below it and 14799 is 9999 above it. Unknown,
    /// repeated and missing fields are refused just as broken JSON is.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "{\"experience\":7100,", "not a match reward" },
        { "null", "empty" },
        { "[]", "not a match reward" },
        { "", "not a match reward" },
        { Record(money: "-5"), "money -5" },
        { Record(money: "601"), "money 601" },
        { Record(money: "2147483647"), "money 2147483647" },
        { Record(money: "1e3"), "not a match reward" },
        { Record(levels: "3", levelsPaid: "0"), "3 level(s)" },
        { Record(levels: "-1"), "-1 level(s)" },
        { Record(levelsPaid: "2"), "2 of 1 level(s) paid" },
        { Record(experience: "4700"), "not one match" },
        { Record(experience: "14799"), "not one match" },
        { Record(experience: "null"), "levels without experience" },
        { Record(chance: "-0.5"), "not a chance" },
        { Record(chance: "\"NaN\""), "not a match reward" },
        { Record(extra: ",\"bonus\":5000"), "not a match reward" },
        { Record(extra: ",\"money\":500"), "not a match reward" },
        { Record().Replace(",\"moneyCredited\":false", ""), "not a match reward" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_made_up_record_pays_nothing_is_dropped_and_says_why(string record, string why)
    {
        using var scene = new TestScene();
        var start = new Snapshot(StartMoney, 4800, 1f, StartPacks, record);
        start.Put();
        using var log = Log.Capture();

        MatchReward.Settle();

        // Nothing but the record may change: all values stay as they were and the key is removed.
        Assert.Equal(start.WithoutRecord(), Snapshot.Take());
        // Exactly one error is allowed, and it has to name both the key and the reason.
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(MatchReward.Key, line.Message);
        Assert.Contains(why, line.Message);
    }

    [Fact]
    public void A_record_key_of_another_kind_pays_nothing()
    {
        using var scene = new TestScene();
        new Snapshot(StartMoney, 4800, 1f, StartPacks, null).Put();
        // Stores an integer where a text is expected. The null record in the expected snapshot
        // also requires the key to be gone afterwards.
        SettingsStore.SetInt(MatchReward.Key, 600);

        MatchReward.Settle();

        Assert.Equal(new Snapshot(StartMoney, 4800, 1f, StartPacks, null), Snapshot.Take());
    }
}
