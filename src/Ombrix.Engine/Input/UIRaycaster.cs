using System.Numerics;
using System.Runtime.CompilerServices;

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
/// down; inside a canvas later siblings lie above earlier ones and children above their parent. Every mask
/// above a graphic clips it, across nested canvases too.
/// </summary>
/// <remarks>
/// A long list must not cost a walk over every row: each rectangle keeps the bounds of its subtree in its
/// parent's space (clipped to its mask), so the search only enters subtrees under the point. The bounds are
/// worked out again only after something in the subtree moved (see <see cref="RectTransform.Changed"/>), and
/// scrolling a list moves its content alone, not the rows inside it. Rows stacked one below the other are
/// found by halving, so the cost hardly grows with the length of the list.
/// </remarks>
public static class UIRaycaster
{
    private static readonly ConditionalWeakTable<World, List<Canvas>> Running = new();

    private static readonly Vector2 Far = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Bounds of a subtree whose extent is not known in its parent's space: it is always searched.</summary>
    private static readonly (Vector2 Min, Vector2 Max) Unbounded = (-Far, Far);

    /// <summary>Bounds of a subtree that is searched elsewhere (a nested canvas) or holds nothing.</summary>
    private static readonly (Vector2 Min, Vector2 Max) Empty = (Far, -Far);

    public static UIRaycastHit Raycast(Vector2 screenPoint)
    {
        if (!World.HasCurrent) return UIRaycastHit.None;
        // This runs on every pointer move: with one canvas running, the usual case, no ordered list is made.
        if (OnlyRunning() is { } only) return SearchCanvas(only, screenPoint) ?? UIRaycastHit.None;
        foreach (var canvas in CanvasesTopFirst())
            if (SearchCanvas(canvas, screenPoint) is { } hit) return hit;
        return UIRaycastHit.None;
    }

    private static UIRaycastHit? SearchCanvas(Canvas canvas, Vector2 screenPoint)
    {
        var (passThrough, swallow, clipped) = StateAbove(canvas.SceneObject, screenPoint);
        if (clipped) return null;
        var point = canvas.ScreenToCanvas(screenPoint);
        var o = canvas.SceneObject;
        var local = o.Rect is { } rect ? ToLocal(rect, point) : point;
        return local is { } p ? Search(o, p, point, passThrough, swallow) : null;
    }

    /// <summary>The one running canvas, or null when there are none or several.</summary>
    private static Canvas? OnlyRunning()
    {
        if (!Running.TryGetValue(World.Current, out var running)) return null;
        Canvas? only = null;
        foreach (var canvas in running)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.SceneObject.IsLive) continue;
            if (only != null) return null;
            only = canvas;
        }
        return only;
    }

    /// <summary>Every running canvas, topmost first: higher sort order, then later roots, then deeper in a tree.</summary>
    public static List<Canvas> CanvasesTopFirst()
    {
        var found = new List<Canvas>();
        if (Running.TryGetValue(World.Current, out var running))
            foreach (var canvas in running)
                if (canvas.IsActiveAndEnabled && canvas.SceneObject.IsLive) found.Add(canvas);
        if (found.Count < 2) return found;

        var rootOrder = new Dictionary<SceneObject, int>();
        foreach (var root in World.Current.Scenes.AllRoots()) rootOrder.TryAdd(root, rootOrder.Count);
        var keyed = found.Select(c => (Canvas: c, Path: TreePath(c, rootOrder))).ToList();
        keyed.Sort((a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder
            ? b.Canvas.SortOrder.CompareTo(a.Canvas.SortOrder)
            : -ComparePaths(a.Path, b.Path));
        for (int i = 0; i < found.Count; i++) found[i] = keyed[i].Canvas;
        return found;
    }

    internal static void CanvasEnabled(Canvas canvas)
    {
        var list = Running.GetOrCreateValue(World.Current);
        if (!list.Contains(canvas)) list.Add(canvas);
    }

    internal static void CanvasDisabled(Canvas canvas)
    {
        if (World.HasCurrent && Running.TryGetValue(World.Current, out var list)) list.Remove(canvas);
    }

    /// <summary>
    /// Searches <paramref name="o"/> for the point, given in its own space (<paramref name="local"/>) and in its
    /// canvas's units (<paramref name="canvasPoint"/>, the space of rectangles that have no UI parent).
    /// </summary>
    private static UIRaycastHit? Search(SceneObject o, Vector2 local, Vector2 canvasPoint, bool passThrough, bool swallow)
    {
        var rect = o.Rect;
        foreach (var c in o.ComponentList)
        {
            if (c is UIGroup { IsActiveAndEnabled: true } group)
            {
                passThrough |= !group.BlocksRaycasts;
                swallow |= !group.Interactable;
            }
            // A mask clips its own graphic and everything below it, so the whole subtree can be skipped.
            if (c is RectMask { IsActiveAndEnabled: true } && rect != null && !rect.Rect.Contains(local))
                return null;
        }

        if (rect != null)
        {
            // Children's bounds are kept in this rectangle's space, so only those under the point are entered.
            var own = rect.Rect;
            var h = Children(rect, own);
            var (first, last) = h.Candidates(local.Y);
            for (int i = last; i >= first; i--)
            {
                if (!Inside(h.Boxes[i], local)) continue;
                if (SearchChild(h.Objects[i], local, canvasPoint, passThrough, swallow) is { } hit) return hit;
            }
            if (passThrough || !own.Contains(local)) return null;
        }
        else
        {
            // Rectangles below a world object have no UI parent: they are placed in canvas units.
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroyed || HasOwnCanvas(child)) continue;
                if (SearchChild(child, canvasPoint, canvasPoint, passThrough, swallow) is { } hit) return hit;
            }
            return null;
        }

        foreach (var c in o.ComponentList)
            if (c is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic)
                return new UIRaycastHit(graphic, swallow);
        return null;
    }

    private static UIRaycastHit? SearchChild(SceneObject child, Vector2 parentPoint, Vector2 canvasPoint, bool passThrough, bool swallow)
    {
        if (child.Rect is not { } childRect) return Search(child, canvasPoint, canvasPoint, passThrough, swallow);
        var from = childRect.IsCanvasRoot ? canvasPoint : parentPoint;
        return ToLocal(childRect, from) is { } childLocal ? Search(child, childLocal, canvasPoint, passThrough, swallow) : null;
    }

    private static Vector2? ToLocal(RectTransform rect, Vector2 parentPoint) =>
        Matrix3x2.Invert(rect.LocalToParent, out var inverse) ? Vector2.Transform(parentPoint, inverse) : null;

    private static bool Inside((Vector2 Min, Vector2 Max) b, Vector2 p) =>
        p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y;

    /// <summary>
    /// The bounds of <paramref name="r"/> and everything below it that can be hit, in its parent's space: from the
    /// cache while nothing moved and the parent rectangle is the one they were worked out for.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform r, Rect parentRect)
    {
        var h = r.Hit;
        if (!h.PlacementDirty && h.ParentRect == parentRect) return (h.Min, h.Max);
        (h.Min, h.Max) = Measure(r);
        h.ParentRect = parentRect;
        h.PlacementDirty = false;
        return (h.Min, h.Max);
    }

    private static (Vector2 Min, Vector2 Max) Measure(RectTransform r)
    {
        // A nested canvas is searched on its own; a rectangle laid over a whole canvas is not placed in its parent.
        if (HasOwnCanvas(r.Owner)) return Empty;
        if (r.IsCanvasRoot) return Unbounded;

        var h = Children(r, r.Rect);
        Vector2 min = h.ChildMin, max = h.ChildMax;
        if (IsUnbounded(min) || IsUnbounded(max)) return Unbounded;
        var m = r.LocalToParent;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// The children that can be hit with their bounds, and the rectangle joined with them (nothing past a mask's
    /// edge), all in the rectangle's own space <paramref name="own"/>: from the cache while nothing below changed.
    /// </summary>
    private static HitCache Children(RectTransform r, Rect own)
    {
        var h = r.Hit;
        if (!h.ChildrenDirty && h.OwnRect == own) return h;
        var o = r.Owner;
        Vector2 min = own.Min, max = own.Max;
        h.Clear();
        foreach (var child in o.ChildList)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            // An object without a rectangle has no extent here; it is always searched.
            var (childMin, childMax) = child.Rect is { } childRect ? Bounds(childRect, own) : Unbounded;
            if (childMin.X > childMax.X) continue; // nothing to hit
            h.Add(child, childMin, childMax);
            min = Vector2.Min(min, childMin);
            max = Vector2.Max(max, childMax);
        }
        bool masked = HasRunningMask(o);
        h.ChildMin = masked ? own.Min : min;
        h.ChildMax = masked ? own.Max : max;
        h.OwnRect = own;
        h.ChildrenDirty = false;
        return h;
    }

    private static bool IsUnbounded(Vector2 v) => float.IsInfinity(v.X) || float.IsInfinity(v.Y);

    private static bool HasRunningMask(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is RectMask { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static bool HasOwnCanvas(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Canvas { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// What the objects above a canvas say about the point: groups that let it pass or swallow it, and whether a
    /// mask above (in whichever canvas it lies) clips it away.
    /// </summary>
    private static (bool PassThrough, bool Swallow, bool Clipped) StateAbove(SceneObject canvasObject, Vector2 screenPoint)
    {
        bool passThrough = false, swallow = false;
        for (var p = canvasObject.Parent; p != null; p = p.Parent)
            foreach (var c in p.ComponentList)
            {
                if (c is UIGroup { IsActiveAndEnabled: true } group)
                {
                    passThrough |= !group.BlocksRaycasts;
                    swallow |= !group.Interactable;
                }
                else if (c is RectMask { IsActiveAndEnabled: true } && p.Rect is { } mask
                         && p.GetComponentInParent<Canvas>() is { } outer
                         && !mask.ContainsCanvasPoint(outer.ScreenToCanvas(screenPoint)))
                    return (passThrough, swallow, true);
            }
        return (passThrough, swallow, false);
    }

    /// <summary>Where an object stands in the draw order: its root's place among all roots, then its index at each level.</summary>
    private static List<int> TreePath(Canvas canvas, Dictionary<SceneObject, int> rootOrder)
    {
        var path = new List<int>();
        var o = canvas.SceneObject;
        // Below every child index: an object's own canvases come before those of its children.
        path.Add(int.MinValue + o.Components.ToList().IndexOf(canvas));
        for (; o.Parent != null; o = o.Parent) path.Add(o.SiblingIndex);
        path.Add(rootOrder.GetValueOrDefault(o, int.MaxValue));
        path.Reverse();
        return path;
    }

    /// <summary>Earlier in a depth-first walk compares lower; a parent comes before its children.</summary>
    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}
