using System.Collections;
using System.Globalization;
using System.Numerics;
using ExtendedAnimations;
using LocalizationNext;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// The word that a level was reached and what it paid ("+350 Level 2"): it pops up over the level bar, rises a
/// little and fades. It only shows; the level's money is paid and stored by the match, not here.
/// </summary>
public class LevelUpPop : Component
{
    public const string TextKey = "LevelUpReward";
    public const string DefaultText = "+{0} Уровень {1}";

    public SceneObject pop = null!;
    public Label text = null!;
    public UIGroup group = null!;
    public float popTime = 0.2f;
    public float stayTime = 1.1f;
    public float fadeTime = 0.6f;
    public float rise = 60;

    private Vector2 _rest;
    private Routine? _showing;

    /// <summary>Whole seconds from <see cref="Show"/> until the pop is gone.</summary>
    public float Duration => popTime + stayTime + fadeTime;

    protected override void Awake() => _rest = pop.Rect!.AnchoredPosition;

    // A pop cut off when the screen was left would otherwise stand frozen at the next visit.
    protected override void OnEnable() => Hide();

    /// <summary>Shows <paramref name="money"/> paid for reaching the level the bar reads as <paramref name="shownLevel"/>.</summary>
    public void Show(int money, int shownLevel)
    {
        text.Text = Text(money, shownLevel);
        StopRoutine(_showing);
        pop.SetActive(true);
        _showing = StartRoutine(Animate());
    }

    public static string Text(int money, int shownLevel) =>
        string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(TextKey, DefaultText), money, shownLevel);

    private IEnumerator Animate()
    {
        var rect = pop.Rect!;
        // Whole from the frame the level is reached; it only grows into place.
        group.Alpha = 1;
        rect.AnchoredPosition = _rest;
        yield return AnimationHelper.AnimateEaseInOut(popTime, p =>
        {
            float s = 0.6f + 0.4f * Math.Clamp(p, 0, 1);
            rect.LocalScale = new Vector3(s, s, 1);
        });
        yield return AnimationHelper.AnimateLinear(stayTime + fadeTime, p =>
        {
            float t = Math.Clamp(p, 0, 1);
            rect.AnchoredPosition = _rest + new Vector2(0, rise * t);
            float fade = (t * (stayTime + fadeTime) - stayTime) / Math.Max(fadeTime, 1e-4f);
            group.Alpha = 1 - Math.Clamp(fade, 0, 1);
        });
        Hide();
    }

    private void Hide()
    {
        _showing = null;
        group.Alpha = 0;
        pop.Rect!.AnchoredPosition = _rest;
        pop.SetActive(false);
    }
}
