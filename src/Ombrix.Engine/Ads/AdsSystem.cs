namespace Ombrix.Engine;

/// <summary>Drives the ads service from the world's frame; added by the service itself when missing.</summary>
public sealed class AdsSystem : IWorldSystem
{
    public void BeginFrame() => AdsService.Pump(Time.UnscaledDeltaTime);
}
