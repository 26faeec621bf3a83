using System.Reflection;

namespace Ombrix.Engine;

/// <summary>
/// Which components have an <see cref="Component.Update"/> of their own. Only those are stepped every frame, so
/// thousands of images and labels in a list cost nothing per frame.
/// </summary>
internal static class UpdateHook
{
    private static readonly Dictionary<Type, bool> Overridden = new();

    public static bool HasUpdate(Component c)
    {
        var type = c.GetType();
        lock (Overridden)
        {
            if (Overridden.TryGetValue(type, out var has)) return has;
            var method = type.GetMethod(nameof(Component.Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                Type.EmptyTypes);
            has = method != null && method.DeclaringType != typeof(Component);
            Overridden[type] = has;
            return has;
        }
    }

    /// <summary>Calls Update, logging what it throws (as every hook is guarded), without a delegate per call.</summary>
    public static void Run(Component c)
    {
        try
        {
            c.Update();
        }
        catch (Exception e)
        {
            Lifecycle.LogHookFailure(c, "Update", e);
        }
    }
}
