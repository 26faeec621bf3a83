namespace Ombrix.Engine;

/// <summary>Raises an ad event handler by handler, so one that throws neither reaches the SDK caller nor silences the rest.</summary>
internal static class AdEvents
{
    public static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList()) Guard(() => ((Action)h)());
    }

    public static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList()) Guard(() => ((Action<T>)h)(argument));
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ad event handler");
        }
    }
}
