using LocalizationNext;

namespace Loading.LoadingTasks;

/// <summary>Start-up task for the locale table; the first read of <see cref="Loaded"/> loads the table if nothing did yet.</summary>
public sealed class LocalizationLoadingTask : ILoadingTask
{
    public bool Loaded => LocalizationController.LocalizationLoaded;
}
