using Ombrix.Engine;

namespace Ads;

// Stand-in until the ad manager lands: no advertisement is ever loaded, so asking for one does nothing.
public class AdvertisementManager : Component
{
    public static AdvertisementManager? Singleton { get; internal set; }

    private Action? _onReward;

    public virtual void ShowRewardedAd(Action onReward) => _onReward = onReward;

    internal void GrantRewardForTests() => _onReward?.Invoke();
}
