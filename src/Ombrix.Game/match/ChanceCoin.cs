using System.Collections;
using System.Globalization;
using System.Numerics;
using ExtendedAnimations;
using LocalizationNext;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// The free-pack chance as a match step: after a won match with some chance it spins the coin and rolls; a
/// successful roll spends the chance, flips the coin and presents the won pack, and only then shows the chance
/// spent; a failed one bumps the coin.
/// Every match then raises the chance, a win by <see cref="WinIncrease"/> and a loss by <see cref="LossIncrease"/>.
/// </summary>
public class ChanceCoin : GameSimulationRoutineAnimation
{
    public const float WinIncrease = 0.025f;
    public const float LossIncrease = 0.015f;

    /// <summary>Every roll succeeds with at least this probability, whatever the chance shown.</summary>
    public const float RollBonus = 0.1f;

    /// <summary>How fast the bar and the percentage rise, in chance per second.</summary>
    public const float FillSpeed = 0.05f;

    public Image current = null!;
    public Image progress = null!;
    public Label currentChanceText = null!;
    public SceneObject coin = null!;
    public AnimationCurve rotationSpeedCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float rotateTime = 3;
    public int rotates = 5;
    public Vector3 rotationStartPosition;
    public RectTransform rotationObject = null!;
    public WonOmbrixPackAnimation wonOmbrixPackAnimation = null!;
    public float bumpTime;
    public AnimationCurve? bumpCurve;
    public float coinRotateTime = 1;

    /// <summary>Shows whichever face of the coin is turned to the viewer; optional.</summary>
    public CoinFaces? coinFaces;

    private float _currentChance;
    private Vector3 _previousEndPosition;
    private CoinDraw? _draw;

    /// <summary>What a won match's coin does: whether it spins, where the spin ends, whether the roll wins.</summary>
    private readonly record struct CoinDraw(bool Spins, float Angle, bool Wins);

    /// <summary>The chance as a fraction (0.025 = 2.5 %).</summary>
    public float CurrentChance => _currentChance;

    /// <summary>Whether a roll of <paramref name="draw"/> in [0, 1] wins a pack at <paramref name="chance"/>.</summary>
    public static bool RollWins(float draw, float chance) => draw <= chance + RollBonus;

    protected override void OnEnable() => Init();

    protected override void Start()
    {
        _previousEndPosition = rotationStartPosition;
        Init();
    }

    private void Init()
    {
        _currentChance = StoredProgress.ReadChance();
        SetChance(_currentChance);
        current.FillAmount = _currentChance;
    }

    // Drawn at the match's draw, in the order of a run: the spin's end angle, then the roll.
    protected override void PlanRun(GameResult gameResult, MatchReward reward)
    {
        float chance = StoredProgress.ReadChance();
        var draw = Draw(gameResult.win, chance);
        _draw = draw;
        reward.Pack = draw.Wins;
        reward.Chance = (draw.Wins ? 0f : chance) + Increase(gameResult.win);
    }

    private static CoinDraw Draw(bool win, float chance)
    {
        if (!win || chance <= 0) return default;
        float angle = GameRandom.Range(-180f, 180f);
        return new CoinDraw(true, angle, RollWins(GameRandom.Range(0f, 1f), chance));
    }

    private static float Increase(bool win) => win ? WinIncrease : LossIncrease;

    protected override IEnumerator Animation(GameResult gameResult)
    {
        var reward = TakeReward();
        var draw = _draw ?? Draw(gameResult.win, _currentChance);
        _draw = null;
        if (draw.Spins)
        {
            yield return Spin(draw.Angle);
            if (draw.Wins)
            {
                reward.SpendChance();
                _currentChance = 0;
                // The bar keeps the chance that won until the pack has been shown: a player reads what paid off.
                yield return RotateCoin(-90, 90);
                StartRoutine(FlipAwayAndBack());
                if (wonOmbrixPackAnimation != null)
                {
                    wonOmbrixPackAnimation._reward = reward;
                    yield return wonOmbrixPackAnimation.Animation();
                }
                else
                {
                    // The chance is already spent: the pack is credited even with nothing to present it.
                    Log.Error("The chance coin has no won-pack presentation: the pack is credited without it.");
                    reward.CreditPack();
                }
                SetChance(0);
                current.FillAmount = 0;
                progress.FillAmount = 0;
            }
            else
            {
                yield return Bump();
            }
        }
        yield return Add(Increase(gameResult.win), reward);
    }

    private IEnumerator Spin(float endAngle)
    {
        float timer = 0;
        var end = rotationStartPosition with { Z = endAngle };
        var target = end with { Z = end.Z - 360f * rotates };
        // The pose for the curve's end is never applied: the last frame shows the one before, as the spin settles.
        while (timer != rotateTime)
        {
            float t = Math.Clamp(rotationSpeedCurve.Evaluate(rotateTime > 0 ? timer / rotateTime : 1), 0, 1);
            rotationObject.LocalEulerAngles = _previousEndPosition + (target - _previousEndPosition) * t;
            yield return null;
            timer = Math.Clamp(timer + Time.DeltaTime, 0, rotateTime);
        }
        _previousEndPosition = end;
    }

    /// <summary>Raises the chance by <paramref name="progress"/>, stores it, and fills the bar up to it.</summary>
    private IEnumerator Add(float progress, MatchReward reward)
    {
        float old = _currentChance;
        _currentChance = old + progress;
        reward.StoreChance(old + progress);
        current.FillAmount = old;
        yield return FillAnimation(old, old + progress);
    }

    private IEnumerator FillAnimation(float start, float end)
    {
        while (start != end)
        {
            float step = Time.DeltaTime * FillSpeed;
            start = start < end ? MathF.Min(start + step, end) : MathF.Max(start - step, end);
            progress.FillAmount = start;
            SetChance(start);
            yield return null;
        }
    }

    private IEnumerator RotateCoin(float startRotation, float targetRotation) =>
        AnimationHelper.AnimateEaseInOut(coinRotateTime, p =>
        {
            var angles = coin.Transform.EulerAngles;
            coin.Transform.EulerAngles = angles with { Y = startRotation + (targetRotation - startRotation) * Math.Clamp(p, 0, 1) };
            coinFaces?.ShowFacingSide();
        });

    // The second flip alone would leave the coin edge-on, unseen, until the scene is built again: it turns
    // back to its face once the flip is over.
    private IEnumerator FlipAwayAndBack()
    {
        yield return RotateCoin(90, 270);
        yield return RotateCoin(-90, 0);
    }

    private IEnumerator Bump()
    {
        var scale = coin.Transform.LocalScale;
        if (bumpCurve == null)
        {
            Log.Warning("The chance coin has no bump curve: it does not bump.");
            yield break;
        }
        yield return AnimationHelper.AnimateWithCurve(bumpTime, v => coin.Transform.LocalScale = scale * v, bumpCurve);
    }

    private void SetChance(float chance)
    {
        // Losses can carry the chance past 1, but a chance is never shown above certainty.
        float shown = Math.Clamp(chance, 0f, 1f) * 100f;
        currentChanceText.Text = LocalizationController.GetLocale("Chance", "ШАНС: ") + shown.ToString("F", CultureInfo.InvariantCulture) + "%";
    }
}
