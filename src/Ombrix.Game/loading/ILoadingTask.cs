namespace Loading;

/// <summary>One start-up task that the loading scene waits for. <see cref="Loaded"/> never goes back to false.</summary>
public interface ILoadingTask
{
    bool Loaded { get; }
}
