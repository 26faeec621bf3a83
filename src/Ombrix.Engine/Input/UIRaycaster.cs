using System.Numerics;

namespace Ombrix.Engine;

/// <summary>What lies under a screen point: the topmost graphic, and whether a non-interactable group swallowed it.</summary>
public readonly record struct UIRaycastHit(Graphic? Graphic, bool Swallowed)
{
    public static readonly UIRaycastHit None = new(null, false);

    /// <summary>The object that receives the pointer; null when nothing was hit or the hit was swallowed.</summary>
    public SceneObject? Target => Swallowed ? null : Graphic?.SceneObject;
}

/// <summary>
/// Finds the topmost UI graphic under a screen point. Canvases are searched from the highest sort order
/// down; inside a canvas later siblings lie above earlier ones and children above their parent.
/// </summary>
public static class UIRaycaster
{
    public static UIRaycastHit Raycast(Vector2 screenPoint)
    {
        if (!World.HasCurrent) return UIRaycastHit.None;
        foreach (var canvas in CanvasesTopFirst())
        {
            var point = canvas.ScreenToCanvas(screenPoint);
            var (passThrough, swallow) = InheritedGroupState(canvas.SceneObject);
            if (Search(canvas.SceneObject, point, passThrough, swallow) is { } hit) return hit;
        }
        return UIRaycastHit.None;
    }

    /// <summary>Every running canvas, topmost first: higher sort order, then later roots, then deeper in a tree.</summary>
    public static List<Canvas> CanvasesTopFirst()
    {
        var found = new List<Canvas>();
        foreach (var root in World.Current.Scenes.AllRoots())
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var canvas in root.GetComponentsInChildren<Canvas>())
                if (canvas.IsActiveAndEnabled) found.Add(canvas);
        }
        // OrderBy is stable, so equal sort orders keep the draw order; reversing puts the topmost first.
        var ordered = found.OrderBy(c => c.SortOrder).ToList();
        ordered.Reverse();
        return ordered;
    }

    private static UIRaycastHit? Search(SceneObject o, Vector2 point, bool passThrough, bool swallow)
    {
        foreach (var c in o.Components)
        {
            if (c is UIGroup { IsActiveAndEnabled: true } group)
            {
                passThrough |= !group.BlocksRaycasts;
                swallow |= !group.Interactable;
            }
            // A mask clips its own graphic and everything below it, so the whole subtree can be skipped.
            if (c is RectMask { IsActiveAndEnabled: true } && o.Rect is { } maskRect && !maskRect.ContainsCanvasPoint(point))
                return null;
        }

        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || HasOwnCanvas(child)) continue;
            if (Search(child, point, passThrough, swallow) is { } hit) return hit;
        }

        if (passThrough || o.Rect is not { } rect) return null;
        foreach (var c in o.Components)
            if (c is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && rect.ContainsCanvasPoint(point))
                return new UIRaycastHit(graphic, swallow);
        return null;
    }

    // A nested canvas is searched on its own, in its own sort order.
    private static bool HasOwnCanvas(SceneObject o) => o.GetComponent<Canvas>() is { IsActiveAndEnabled: true };

    private static (bool PassThrough, bool Swallow) InheritedGroupState(SceneObject canvasObject)
    {
        bool passThrough = false, swallow = false;
        for (var p = canvasObject.Parent; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is UIGroup { IsActiveAndEnabled: true } group)
                {
                    passThrough |= !group.BlocksRaycasts;
                    swallow |= !group.Interactable;
                }
        return (passThrough, swallow);
    }
}
