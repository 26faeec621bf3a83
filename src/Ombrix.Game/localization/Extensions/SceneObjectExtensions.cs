using System.Text;
using Ombrix.Engine;

namespace LocalizationNext.Extensions;

/// <summary>Names a scene object in log lines by its place in the hierarchy.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The names from the root down to <paramref name="sceneObject"/>, joined by "." (a "." inside a name splits it too).</summary>
    public static string GetFullPath(this SceneObject sceneObject)
    {
        var upwards = new StringBuilder(sceneObject.Name);
        for (var parent = sceneObject.Parent; parent != null; parent = parent.Parent)
            upwards.Append('.').Append(parent.Name);
        var parts = upwards.ToString().Split('.');
        Array.Reverse(parts);
        return string.Join('.', parts);
    }

    public static string GetFullPathInsideQuotes(this SceneObject sceneObject) => "\"" + sceneObject.GetFullPath() + "\"";
}
