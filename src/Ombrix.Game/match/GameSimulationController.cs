using System.Collections;
using Ads;
using GameSimulation.Animations;
using Ombrix.Engine;

namespace GameSimulation;

/// <summary>
/// Draws a match's result at the tap and runs the match steps one after another, each finishing before the next
/// starts; the steps show and store the rewards, the driver stores nothing. Input to the match screen is off
/// for the whole match, and every fourth ended match asks for an interstitial.
/// </summary>
public class GameSimulationController : Component
{
    public const float WinThreshold = 0.7f;
    public const int WinExperienceMin = 2300;
    public const int WinExperienceSpan = 2700;
    public const int LossExperienceSpan = 1500;
    public const int MatchesPerInterstitial = 4;

    public TwiceBonus twiceBonus = null!;
    public GameSimulationAnimation[] animations = Array.Empty<GameSimulationAnimation>();
    public int maxMoney = 300;
    public UIGroup uiGroup = null!;

    private bool _simulationStarted;
    private int _playsCount;

    /// <summary>Raised when a tap has started a match.</summary>
    public event Action? MatchStarted;

    /// <summary>Raised when a match has ended, or was given up by leaving the screen, and input is back on.</summary>
    public event Action? MatchEnded;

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
        yield return PlayAnimations(result);
        End();
        uiGroup.Interactable = true;
        MatchEnded?.Invoke();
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

    // Leaving the screen mid-match stops the match's routines for good: input goes back on at once, since the
    // blocked group also holds the menu that leads back here, and the next activation starts idle.
    protected override void OnDisable()
    {
        if (_simulationStarted && uiGroup != null) uiGroup.Interactable = true;
    }

    protected override void OnEnable()
    {
        if (!_simulationStarted) return;
        Log.Warning($"A match on '{SceneObject.Path}' was stopped when its screen was left; the screen starts idle.");
        foreach (var step in animations) step.Abandon();
        _simulationStarted = false;
        uiGroup.Interactable = true;
        MatchEnded?.Invoke();
    }
}
