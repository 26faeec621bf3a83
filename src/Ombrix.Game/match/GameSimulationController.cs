using System.Collections;
using Ads;
using GameSimulation.Animations;
using Ombrix.Engine;

namespace GameSimulation;

/// <summary>
/// Draws a match's result at the tap and runs the match steps one after another, each finishing before the next
/// starts. At the draw every step fills in its part of the match's reward (<see cref="MatchReward"/>), which is
/// recorded at once; the steps then show and store their parts, and whatever a step left unstored is stored when
/// the match ends or is given up. Input to the match screen is off for the whole match, and every fourth ended
/// match asks for an interstitial.
/// </summary>
public class GameSimulationController : Component
{
    public const float WinThreshold = 0.7f;
    public const int WinExperienceMin = 2300;
    public const int WinExperienceSpan = 2700;
    public const int LossExperienceSpan = 1500;
    public const int MatchesPerInterstitial = 4;

    /// <summary>The money of the best win without the bonus, as the rewards were tuned.</summary>
    public const int RewardScale = 300;

    public TwiceBonus twiceBonus = null!;
    public GameSimulationAnimation[] animations = Array.Empty<GameSimulationAnimation>();
    public int maxMoney = RewardScale;
    public UIGroup uiGroup = null!;

    private bool _simulationStarted;
    private int _playsCount;
    private MatchReward? _reward;
    private GameResult _result;

    /// <summary>Raised when a tap has started a match.</summary>
    public event Action? MatchStarted;

    /// <summary>
    /// Raised with the match's result when it has ended, or was given up by leaving the screen (as the screen comes
    /// back), and input is back on. A given-up match reports what it drew, which is what it stored.
    /// </summary>
    public event Action<GameResult>? MatchEnded;

    public bool MatchRunning => _simulationStarted;

    public void SimulateGame()
    {
        if (_simulationStarted) return;
        _simulationStarted = true;
        StartRoutine(Simulation());
        if (_simulationStarted) MatchStarted?.Invoke();
    }

    /// <summary>Won exactly when the draw is below the threshold: a draw of 0.7 itself loses.</summary>
    internal static bool IsWin(float draw) => draw < WinThreshold;

    /// <summary>
    /// The money for an amount of experience, worked in single precision as the reward scale was tuned: each
    /// operation rounds to float, so products just under a half (525 gives 31, not 32) round down.
    /// </summary>
    internal static int MoneyFor(int experience, int maxMoney)
    {
        float share = (float)experience / 5000f;
        float money = share * (float)maxMoney;
        return (int)MathF.Round(money, MidpointRounding.ToEven);
    }

    internal static GameResult Result(bool win, int experience, int maxMoney, bool doubled)
    {
        int money = MoneyFor(experience, maxMoney);
        return doubled ? new GameResult(win, money * 2, experience * 2) : new GameResult(win, money, experience);
    }

    private bool IsWin() => IsWin(GameRandom.Value);

    private int CalculateExperience(bool isWin) =>
        isWin ? WinExperienceMin + GameRandom.Range(0, WinExperienceSpan) : GameRandom.Range(0, LossExperienceSpan);

    private GameResult GenerateGameResult()
    {
        bool win = IsWin();
        int experience = CalculateExperience(win);
        return Result(win, experience, maxMoney, twiceBonus.Enabled);
    }

    private void End()
    {
        _simulationStarted = false;
        _playsCount++;
        if (_playsCount == MatchesPerInterstitial)
        {
            AdvertisementManager.Singleton?.ShowInter();
            _playsCount = 0;
        }
    }

    private IEnumerator Simulation()
    {
        uiGroup.Interactable = false;
        var result = GenerateGameResult();
        _result = result;
        _reward = Plan(result);
        yield return PlayAnimations(result);
        // A step that stored less than its part (or was taken out of the list) leaves nothing unstored.
        _reward.Finish();
        _reward = null;
        End();
        uiGroup.Interactable = true;
        MatchEnded?.Invoke(result);
    }

    /// <summary>Each step in order draws what its run needs and fills in its part; the whole reward is recorded in this frame.</summary>
    private MatchReward Plan(GameResult gameResult)
    {
        var reward = MatchReward.Recorded();
        foreach (var step in animations) step.Plan(gameResult, reward);
        reward.Begin();
        return reward;
    }

    private IEnumerator PlayAnimations(GameResult gameResult)
    {
        foreach (var step in animations)
            yield return PlayAnimation(gameResult, step);
    }

    private static IEnumerator PlayAnimation(GameResult gameResult, GameSimulationAnimation gameSimulationAnimation)
    {
        gameSimulationAnimation.RunAnimation(gameResult);
        while (!gameSimulationAnimation.Completed) yield return null;
    }

    // Leaving the screen mid-match (closing the game too) stops the match's routines for good: what the match
    // had still to store is stored now, input goes back on at once, since the blocked group also holds the menu
    // that leads back here, and the next activation starts idle.
    protected override void OnDisable()
    {
        if (!_simulationStarted) return;
        if (_reward?.Finish() is { } stored)
            Log.Info($"The match on '{SceneObject.Path}' was cut short: what it had still to give was stored now ({stored}).");
        _reward = null;
        if (uiGroup != null) uiGroup.Interactable = true;
    }

    protected override void OnEnable()
    {
        if (!_simulationStarted) return;
        Log.Warning($"A match on '{SceneObject.Path}' was stopped when its screen was left; the screen starts idle.");
        foreach (var step in animations) step.Abandon();
        _simulationStarted = false;
        uiGroup.Interactable = true;
        MatchEnded?.Invoke(_result);
    }
}
