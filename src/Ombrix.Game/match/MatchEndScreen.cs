using System.Collections;
using System.Globalization;
using ExtendedAnimations;
using ExtendedAnimations.TransformAnimation;
using ExtendedAnimations.UIAnimations;
using LocalizationNext;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// The last step of a match: names the outcome, shows the money and experience won, fades the screen and a glow
/// in the outcome's colour in and out with the outcome sound, and only then credits the money.
/// </summary>
public class MatchEndScreen : GameSimulationRoutineAnimation
{
    public Image? glow;
    public Color winColor = Color.White;
    public Color loseColor = Color.White;
    public SceneObject? spray;
    public Label? experience;
    public Label? money;
    public Label? gameResultText;
    public Graphic[] animatedObjects = Array.Empty<Graphic>();
    public Color[] defaultColors = Array.Empty<Color>();
    public float showTime = 0.5f;
    public float waitTime = 3f;
    public float hideTime = 0.5f;
    // Named as the scene builders and the rest of the game know these members.
#pragma warning disable IDE1006
    private readonly float delayBetweenAnimations = 0.9f;
#pragma warning restore IDE1006
    public AnchoredPositionAnimation? gameResultPositionAnimation;
    public LabelFontSizeAnimation? fontSizeAnimation;
    public AudioSource? audioSource;
    public AudioClip? winSound;
    public AudioClip? loseSound;

    public const float StartFontSize = 50;

    /// <summary>Takes the current colours of <see cref="animatedObjects"/> as the colours they fade in to.</summary>
    public void CacheColors()
    {
        defaultColors = new Color[animatedObjects.Length];
        for (int i = 0; i < animatedObjects.Length; i++)
            defaultColors[i] = animatedObjects[i] != null ? animatedObjects[i].Color : Color.Clear;
    }

    protected override void PlanRun(GameResult gameResult, MatchReward reward) => reward.Money = gameResult.money;

    protected override IEnumerator Animation(GameResult gameResult)
    {
        var reward = TakeReward();
        if (audioSource != null) audioSource.Volume = 1;
        RunAnimations();
        if (experience != null) experience.Text = Plus(gameResult.experience);
        if (money != null) money.Text = Plus(gameResult.money);
        SceneObject.SetActive(true);

        var glowColor = gameResult.win ? winColor : loseColor;
        spray?.SetActive(gameResult.win);
        if (Settings.SoundEnabled) audioSource?.PlayOneShot(gameResult.win ? winSound : loseSound);
        if (gameResultText != null)
            gameResultText.Text = gameResult.win
                ? LocalizationController.GetLocale("Win", "ПОБЕДА")
                : LocalizationController.GetLocale("Lose", "ПОРАЖЕНИЕ");

        CoverEveryAnimatedObject();
        yield return AnimationHelper.AnimateEaseInOut(showTime, p => Fade(glowColor, p));
        yield return new WaitForSeconds(waitTime);
        yield return AnimationHelper.AnimateEaseInOut(hideTime, p =>
        {
            Fade(glowColor, 1 - p);
            if (audioSource != null) audioSource.Volume = 1 - p;
        });
        audioSource?.Stop();
        reward.CreditMoney(gameResult.money);
    }

    /// <summary>The two text animations: the word starts small and moves, then grows a moment later.</summary>
    protected void RunAnimations() => StartRoutine(Animations());

    private IEnumerator Animations()
    {
        if (gameResultText != null) gameResultText.FontSize = StartFontSize;
        gameResultPositionAnimation?.Play();
        yield return new WaitForSeconds(delayBetweenAnimations);
        fontSizeAnimation?.Play();
    }

    private static string Plus(int amount) => string.Format(CultureInfo.InvariantCulture, "+{0}", amount);

    private void Fade(Color glowColor, float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        var scale = new Color(p, p, p, p);
        for (int i = 0; i < animatedObjects.Length; i++)
            if (animatedObjects[i] != null) animatedObjects[i].Color = defaultColors[i] * scale;
        if (glow != null) glow.Color = glowColor * scale;
    }

    // A missing full colour would stop the fade with an error, so the match would never end and its money never
    // arrive: an element without one fades in to the colour it has now.
    private void CoverEveryAnimatedObject()
    {
        if (defaultColors.Length >= animatedObjects.Length) return;
        Log.Warning($"MatchEndScreen on '{SceneObject.Path}' has {defaultColors.Length} default colours for " +
                    $"{animatedObjects.Length} animated objects: the missing ones fade in to their current colours.");
        int cached = defaultColors.Length;
        Array.Resize(ref defaultColors, animatedObjects.Length);
        for (int i = cached; i < animatedObjects.Length; i++)
            defaultColors[i] = animatedObjects[i] != null ? animatedObjects[i].Color : Color.Clear;
    }
}
