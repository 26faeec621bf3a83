using System.Numerics;

namespace Ombrix.Engine;

/// <summary>Conversions between screen pixels and UI rectangles, through the rectangle's canvas.</summary>
public static class RectTransformUtility
{
    /// <summary>The nearest canvas at or above the rectangle, or null for a rectangle outside any canvas.</summary>
    public static Canvas? CanvasOf(RectTransform rect)
    {
        for (var o = rect.Owner; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    /// <summary>Converts a screen point (pixels, y up) into the rectangle's local space, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (CanvasOf(rect) is not { } canvas) return false;
        return rect.CanvasToLocal(canvas.ScreenToCanvas(screen), out local);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rect, screen, out var local) && rect.Rect.Contains(local);

    /// <summary>Where a point of the rectangle's local space appears on the screen, in pixels.</summary>
    public static Vector2 LocalPointToScreen(RectTransform rect, Vector2 local)
    {
        var canvasPoint = Vector2.Transform(local, rect.LocalToCanvas);
        return CanvasOf(rect) is { } canvas ? canvas.CanvasToScreen(canvasPoint) : canvasPoint;
    }
}
