using Ombrix.Game.Scenes;

namespace Loading.LoadingTasks;

/// <summary>Start-up task for the pictures of the screens after loading, decoded in the background.</summary>
public sealed class ScenePicturesLoadingTask : ILoadingTask
{
    public ScenePicturesLoadingTask() => ScenePictures.LoadAhead();

    public bool Loaded => GameArt.AheadLoaded;
}
