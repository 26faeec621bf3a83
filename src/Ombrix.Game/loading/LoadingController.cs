using System.Collections;
using Loading.LoadingTasks;
using OmbrixPacks.Cards;
using Ombrix.Engine;

namespace Loading;

/// <summary>
/// Holds the main scene back until every start-up task is done, then lets it replace the loading scene. The
/// load starts <see cref="StartDelay"/> after the screen's first frame, or once the pictures decoded ahead are
/// ready if they are not yet: the scene is built from them, and built sooner it would stop the spinner to wait.
/// </summary>
public class LoadingController : Component
{
    /// <summary>Progress at which the held load counts as ready: just below the 0.9 where a held load stops.</summary>
    public const float ReadyProgress = 0.89f;

    /// <summary>Seconds the loading screen is up before the main scene's load begins.</summary>
    public const float StartDelay = 0.1f;

    public string targetScene = "";
    public CardsRepositoryLoadingTask? cardsRepositoryLoadingTask;

    protected override void Start() => StartRoutine(Loading());

    public IEnumerator Loading()
    {
        var pictures = new ScenePicturesLoadingTask();
        var loadingTasks = new List<ILoadingTask> { new LocalizationLoadingTask(), pictures };
        if (cardsRepositoryLoadingTask != null) loadingTasks.Add(cardsRepositoryLoadingTask);
        else Log.Error("LoadingController has no card task: the catalogue is not waited for.");

        if (string.IsNullOrEmpty(targetScene))
        {
            Log.Error("LoadingController has no target scene to load.");
            yield break;
        }
        yield return new WaitForSeconds(StartDelay);
        while (!pictures.Loaded) yield return null;
        var sceneLoadingOperation = SceneManager.LoadSceneAsync(targetScene);
        sceneLoadingOperation.AllowSceneActivation = false;

        while (!LoadCompleted(sceneLoadingOperation, loadingTasks))
            yield return null;

        sceneLoadingOperation.AllowSceneActivation = true;
    }

    /// <summary>The scene is ready and every task reports loaded; tasks are asked in order, stopping at the first not loaded.</summary>
    public static bool LoadCompleted(AsyncSceneLoad sceneLoadingOperation, IReadOnlyList<ILoadingTask> loadingTasks)
    {
        if (sceneLoadingOperation.Progress < ReadyProgress) return false;
        foreach (var task in loadingTasks)
            if (!task.Loaded) return false;
        return true;
    }
}
