using System.Collections;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// The search for opponents: the play button gives way to the search indicator for a random few seconds. It
/// runs on the button's own, always active object, so it never uses the show-for-the-run rule.
/// </summary>
public class PlayButton : GameSimulationRoutineAnimation
{
    public SceneObject playButton = null!;
    public SceneObject findingPlayersButton = null!;
    public float findingTimeMin = 2;
    public float findingTimeMax = 5;
    public AudioSource? audioSource;
    public AudioClip? buttonClickSound;

    private float? _searchTime;

    public override void RunAnimation(GameResult gameResult)
    {
        Completed = false;
        StartRoutine(Animation(gameResult));
    }

    // Drawn at the match's draw, so the rest of the match can be drawn with it in the same order as ever.
    protected override void PlanRun(GameResult gameResult, MatchReward reward) => _searchTime = DrawSearchTime();

    private float DrawSearchTime() => GameRandom.Range(findingTimeMin, findingTimeMax);

    protected override IEnumerator Animation(GameResult gameResult)
    {
        float searchTime = _searchTime ?? DrawSearchTime();
        _searchTime = null;
        playButton.SetActive(false);
        findingPlayersButton.SetActive(true);
        if (audioSource != null)
        {
            audioSource.Clip = buttonClickSound;
            if (global::Settings.SoundEnabled) audioSource.Play();
        }
        yield return new WaitForSeconds(searchTime);
        End();
    }

    private void End()
    {
        ShowButton();
        Completed = true;
    }

    private void ShowButton()
    {
        playButton.SetActive(true);
        findingPlayersButton.SetActive(false);
    }

    protected internal override void Abandon() => ShowButton();
}
