using System.Collections;
using Loading.LoadingTasks;
using OmbrixPacks.Cards;
using Ombrix.Engine;

namespace Loading;

/// <summary>
/// Holds the main scene back until every start-up task is done, then has it replace the loading scene at the end
/// of that frame. The load starts <see cref="StartDelay"/> after the screen's first frame, or once the tasks are
/// done if they are not yet: the scene is built from what they load (its pictures decoded ahead among it), and
/// built sooner it would stop the spinner to wait for them.
/// </summary>
public class LoadingController : Component
{
    /// <summary>Seconds the loading screen is up before the main scene's load begins.</summary>
    public const float StartDelay = 0.1f;

    public string targetScene = "";
    public CardsRepositoryLoadingTask? cardsRepositoryLoadingTask;
    public ILoadingTask? collectionLoadingTask;

    protected override void Start() => StartRoutine(Loading());

    public IEnumerator Loading()
    {
        var loadingTasks = new List<ILoadingTask> { new LocalizationLoadingTask(), new ScenePicturesLoadingTask() };
        if (cardsRepositoryLoadingTask != null) loadingTasks.Add(cardsRepositoryLoadingTask);
        else Log.Error("LoadingController has no card task: the catalogue is not waited for.");
        if (collectionLoadingTask != null) loadingTasks.Add(collectionLoadingTask);

        if (string.IsNullOrEmpty(targetScene))
        {
            Log.Error("LoadingController has no target scene to load.");
            yield break;
        }
        yield return new WaitForSeconds(StartDelay);
        while (!TasksLoaded(loadingTasks)) yield return null;
        // In one step: a load spread over frames only kept the finished menu back.
        SceneManager.LoadScene(targetScene);
    }

    /// <summary>Every task reports loaded; tasks are asked in order, stopping at the first not loaded.</summary>
    public static bool TasksLoaded(IReadOnlyList<ILoadingTask> loadingTasks)
    {
        foreach (var task in loadingTasks)
            if (!task.Loaded) return false;
        return true;
    }
}
