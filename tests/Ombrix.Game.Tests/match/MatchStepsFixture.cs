using System.Numerics;
using GameSimulation.Animations;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game.Tests.Match;

/// <summary>
/// The level bar and the chance bar as the Play screen's builders make them, on a canvas of their own, with
/// the stored experience and chance of the test's choosing written before they are built. Frames last 1/64 s.
/// </summary>
internal sealed class MatchStepsFixture : IDisposable
{
    public const float Delta = 1f / 64f;

    private readonly TestScene _scene;

    public MatchStepsFixture(int? experience = null, float? chance = null, bool sound = false, Action? store = null, bool wonPack = true)
    {
        _scene = new TestScene();
        // The Russian column holds the texts the components fall back to.
        Device.Language = SystemLanguage.Russian;
        Log = Ombrix.Engine.Log.Capture();
        Host.Delta = Delta;
        Settings.SoundEnabled = sound;
        if (experience is { } e) SettingsStore.SetInt(StoredProgress.ExperienceKey, e);
        if (chance is { } c) SettingsStore.SetFloat(StoredProgress.ChanceKey, c);
        store?.Invoke();

        var canvas = UiBuilder.Canvas("Canvas");
        var play = UiBuilder.Stretch("Play", canvas);
        Level = LevelBar.Build(play, new Vector2(0, -300));
        Coin = ChanceBar.Build(play, new Vector2(0, -540), wonPack ? canvas : null);
        _scene.Add(canvas);
        Host.Step();
    }

    public HeadlessHost Host => _scene.Host;

    /// <summary>Everything logged from the moment the host was made.</summary>
    public LogCapture Log { get; }
    public LevelController Level { get; }
    public ChanceCoin Coin { get; }
    public WonOmbrixPackAnimation WonPack => Coin.wonOmbrixPackAnimation;
    public CountingController Counter => Level.countingController;

    public string LevelText => Level.level.Text;
    public string ProgressText => Level.progressCount.Text;
    public string ChanceText => Coin.currentChanceText.Text;
    public float StoredChance => SettingsStore.GetFloat(StoredProgress.ChanceKey, float.NaN);
    public int StoredExperience => SettingsStore.GetInt(StoredProgress.ExperienceKey, -1);

    /// <summary>Runs a step as the driver does and steps frames until it completes; returns the frames it took.</summary>
    public int Run(GameSimulationAnimation step, GameResult result, int maxFrames = 6000, Action? eachFrame = null)
    {
        step.RunAnimation(result);
        int frames = 0;
        while (!step.Completed)
        {
            Assert.True(frames < maxFrames, $"{step.GetType().Name} did not complete within {maxFrames} frames.");
            Host.Step();
            frames++;
            eachFrame?.Invoke();
        }
        return frames;
    }

    /// <summary>
    /// The first seed from which a won coin step's draws (end angle, then roll, per spin) satisfy
    /// <paramref name="accept"/>; the generator is left seeded with it and the draws are returned.
    /// </summary>
    public static (float Angle, float Roll)[] SeedWhere(int spins, Func<(float Angle, float Roll)[], bool> accept)
    {
        for (int seed = 1; seed < 100_000; seed++)
        {
            GameRandom.Seed(seed);
            var draws = new (float, float)[spins];
            for (int i = 0; i < spins; i++) draws[i] = (GameRandom.Range(-180f, 180f), GameRandom.Range(0f, 1f));
            if (!accept(draws)) continue;
            GameRandom.Seed(seed);
            return draws;
        }
        throw new InvalidOperationException("No seed gives the draws asked for.");
    }

    public bool Warned(string part) => Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(part));

    public void Dispose()
    {
        Log.Dispose();
        _scene.Dispose();
    }
}
