using System.Globalization;
using Ombrix.Engine;

namespace Ombrix.Desktop.Testing;

/// <summary>
/// Controls found by their path of names from a scene root ("Game/Canvas/BottomMenu/Shop"), and where the window
/// shows them. A segment "#N" under an object holding a <see cref="RecyclingList"/> stands for the row that shows
/// the list's item N: rows are recycled, so which child is which says nothing.
/// </summary>
public static class ControlPaths
{
    /// <summary>The live object at <paramref name="path"/> in any loaded scene, or null (a list's item away from the viewport too).</summary>
    public static SceneObject? Find(World world, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0].StartsWith('#')) return null;
        var current = world.Scenes.Find(parts[0]);
        for (int i = 1; i < parts.Length && current != null; i++)
            current = parts[i].StartsWith('#') ? RowOfItem(current, parts[i][1..]) : current.Find(parts[i]);
        return current;
    }

    private static SceneObject? RowOfItem(SceneObject holder, string item) =>
        int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? holder.GetComponent<RecyclingList>()?.RowOfItem(index)
            : null;

    /// <summary>
    /// The object's rectangle in window pixels from the top-left corner, as the current layout and window size put
    /// it; null for an object that is not on a canvas.
    /// </summary>
    public static Rect? WindowRect(SceneObject obj, float windowHeight)
    {
        var canvas = obj.GetComponentInParent<Canvas>();
        if (obj.Rect == null || canvas == null) return null;
        var bounds = obj.Rect.CanvasBounds;
        var min = canvas.CanvasToScreen(bounds.Min);
        var max = canvas.CanvasToScreen(bounds.Max);
        return new Rect(min.X, windowHeight - max.Y, max.X - min.X, max.Y - min.Y);
    }
}
