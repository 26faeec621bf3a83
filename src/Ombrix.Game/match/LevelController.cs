using System.Collections;
using System.Globalization;
using LocalizationNext;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// The level bar as a match step: stores the match's experience at once, then counts the bar up a few points
/// a frame, paying <see cref="MoneyPerLevel"/> for each level reached, and settles the bar a moment later.
/// Outside a match it shows the stored level and progress whenever it becomes active.
/// </summary>
public class LevelController : GameSimulationRoutineAnimation
{
    public const int MoneyPerLevel = 350;

    public int currentExperience;
    public int initExperience = 5000;
    public int experienceForNextLevelStep = 500;
    public Image levelFill = null!;
    public Image countingProgress = null!;
    public int fillStep = 2;
    public float restoreTime = 2;
    public Label level = null!;
    public Label progressCount = null!;
    public CountingController countingController = null!;

    /// <summary>Says on screen what each level reached paid; optional.</summary>
    public LevelUpPop? levelUpPop;

    private int _currentLevelExperience;
    private int _currentCountingExperience;
    private int _currentLevel;
    private int _nextLevelExperience;
    private Routine? _restore;

    /// <summary>The level shown, counted from 0 (the label reads one more).</summary>
    public int CurrentLevel
    {
        get => _currentLevel;
        private set
        {
            _currentLevel = value;
            level.Text = LocalizationController.GetLocale("CurrentLevelPrefix", "УР.") + (value + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable() => Init();

    protected override void Start() => Init();

    private void Init()
    {
        currentExperience = StoredProgress.ReadExperience();
        SetLevel(ExperienceToLevel(currentExperience));
        levelFill.FillAmount = GetFillAmount(currentExperience);
        SetCurrentProgress(currentExperience, _nextLevelExperience);
    }

    protected override void PlanRun(GameResult gameResult, MatchReward reward)
    {
        int start = StoredProgress.ReadExperience();
        int target = Target(start, gameResult.experience);
        reward.Experience = target;
        reward.Levels = Math.Max(0, ExperienceToLevel(target) - ExperienceToLevel(start));
    }

    // Saturated: a total at the top of the range must not wrap round to a negative level.
    private static int Target(int start, int gained) => (int)Math.Clamp((long)start + gained, 0, StoredProgress.MaxExperience);

    protected override IEnumerator Animation(GameResult gameResult)
    {
        var reward = TakeReward();
        // A settling still pending from the previous match would clear this match's counter mid-count.
        StopRoutine(_restore);
        _restore = null;
        countingController.Restore();
        _currentCountingExperience = currentExperience;
        int target = Target(currentExperience, gameResult.experience);
        reward.StoreExperience(target);
        currentExperience = target;
        levelFill.FillAmount = GetFillAmount(_currentCountingExperience);

        while (_currentCountingExperience != target)
        {
            int step = (int)Math.Min(fillStep, Math.Abs((long)target - _currentCountingExperience));
            _currentCountingExperience = Math.Min(_currentCountingExperience + step, target);
            countingController.AddValue(step);
            if (_currentCountingExperience >= _nextLevelExperience)
            {
                levelFill.FillAmount = 0;
                reward.PayLevel();
                SetLevel(_currentLevel + 1);
                levelUpPop?.Show(MoneyPerLevel, _currentLevel + 1);
            }
            countingProgress.FillAmount = GetFillAmount(_currentCountingExperience);
            SetCurrentProgress(_currentCountingExperience, _nextLevelExperience);
            yield return null;
        }
        _restore = StartRoutine(Restore());
    }

    private IEnumerator Restore()
    {
        yield return new WaitForSeconds(restoreTime);
        countingController.Restore();
        levelFill.FillAmount = GetFillAmount(_currentCountingExperience);
        _restore = null;
    }

    private void SetLevel(int value)
    {
        CurrentLevel = value;
        _currentLevelExperience = ExperienceForLevel(value);
        _nextLevelExperience = ExperienceForLevel(value + 1);
    }

    private float GetFillAmount(int experience) =>
        (experience - _currentLevelExperience) / (float)(_nextLevelExperience - _currentLevelExperience);

    private void SetCurrentProgress(int currentValue, int targetValue) =>
        progressCount.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}", currentValue, targetValue,
            LocalizationController.GetLocale("ExperiencePointsProgress", "ОЧК. ОПЫТА"));

    /// <summary>The total at which <paramref name="level"/> begins; held at the top of the range where it would overflow.</summary>
    private int ExperienceForLevel(int level)
    {
        if (level <= 0) return 0;
        long l = level;
        long total = l * initExperience + experienceForNextLevelStep * l * (l - 1) / 2;
        return (int)Math.Clamp(total, 0, int.MaxValue);
    }

    private int ExperienceToLevel(int experience)
    {
        int levelReached = 0;
        long threshold = initExperience;
        long x = experience;
        // A curve that does not grow (a scene value of 0 or less) would count for ever.
        while (threshold > 0 && x >= threshold)
        {
            x -= threshold;
            threshold += experienceForNextLevelStep;
            levelReached++;
        }
        return levelReached;
    }
}
