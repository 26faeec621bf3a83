using Ads;
using Ombrix.Engine;

namespace Monetization;

/// <summary>
/// Asks for an interstitial at every <see cref="loadsToShow"/>-th scene load. It counts only while it exists,
/// so it belongs on an object that survives scene loads; the count is never stored.
/// </summary>
public sealed class BetweenSceneAdExecutor : Component
{
    public int loadsToShow = 12;

    private int _currentCount;
    // The world it subscribed in, so it leaves that one even while another is being set up.
    private SceneRegistry? _scenes;

    protected override void Awake()
    {
        _scenes = World.Current.Scenes;
        _scenes.SceneLoaded += SceneLoadedHandler;
    }

    protected override void OnDestroy()
    {
        if (_scenes != null) _scenes.SceneLoaded -= SceneLoadedHandler;
        _scenes = null;
    }

    private void SceneLoadedHandler(Scene scene, LoadSceneMode loadSceneMode)
    {
        _currentCount++;
        if (_currentCount != loadsToShow) return;
        // A chance missed because nothing has loaded is not carried over: counting starts again.
        AdvertisementManager.Singleton?.ShowInter();
        _currentCount = 0;
    }
}
