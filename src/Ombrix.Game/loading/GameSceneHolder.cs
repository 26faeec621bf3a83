using Ombrix.Engine;

namespace Loading;

/// <summary>
/// Keeps the first main menu alive across trips to other scenes: it survives scene loads and is shown only
/// while "Game" is the active scene. A freshly loaded copy removes itself in favour of the first one.
/// </summary>
public class GameSceneHolder : Component
{
    public const string GameSceneName = "Game";

    public static GameSceneHolder? Singleton { get; private set; }

    protected override void Awake()
    {
        if (Singleton is { IsAlive: true } first && first.SceneObject.IsAlive)
        {
            first.SceneObject.SetActive(true);
            SceneObject.Destroy();
            return;
        }
        SceneObject.DontDestroyOnLoad();
        Singleton = this;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    /// <summary>Forgets the holder of a previous world, which would otherwise stand in for the next one's.</summary>
    internal static void ResetForTests() => Singleton = null;

    private void OnActiveSceneChanged(Scene? previous, Scene active) =>
        SceneObject.SetActive(active.Name == GameSceneName);
}
