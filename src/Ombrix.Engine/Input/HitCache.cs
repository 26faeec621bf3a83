using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// The extent of a rectangle's subtree that can be hit, kept between hit tests so a long list is not walked
/// row by row. Written by <see cref="UIRaycaster"/>, marked stale by <see cref="RectTransform"/>.
/// </summary>
internal sealed class HitCache
{
    /// <summary>The rectangle's own placement changed since <see cref="Min"/> and <see cref="Max"/> were taken.</summary>
    public bool PlacementDirty = true;

    /// <summary>Something below the rectangle changed since <see cref="Objects"/> and <see cref="ChildMin"/> were taken.</summary>
    public bool ChildrenDirty = true;

    /// <summary>Bounds of the subtree in the parent's space, for the parent rectangle in <see cref="ParentRect"/>.</summary>
    public Vector2 Min, Max;
    public Rect ParentRect;

    /// <summary>Bounds of the subtree in the rectangle's own space, for its own rectangle in <see cref="OwnRect"/>.</summary>
    public Vector2 ChildMin, ChildMax;
    public Rect OwnRect;

    /// <summary>The active children that can be hit, in sibling order, with their bounds in the rectangle's own space.</summary>
    public SceneObject[] Objects = Array.Empty<SceneObject>();
    public (Vector2 Min, Vector2 Max)[] Boxes = Array.Empty<(Vector2, Vector2)>();
    public int Count;

    /// <summary>Each child lies wholly below the one before it (a vertical list): a point meets at most a few.</summary>
    public bool Stacked;

    public void Clear()
    {
        Array.Clear(Objects, 0, Count); // let go of children that left
        Count = 0;
        Stacked = true;
    }

    public void Add(SceneObject child, Vector2 min, Vector2 max)
    {
        if (Count == Objects.Length)
        {
            int size = Math.Max(4, Count * 2);
            Array.Resize(ref Objects, size);
            Array.Resize(ref Boxes, size);
        }
        if (Count > 0 && max.Y > Boxes[Count - 1].Min.Y) Stacked = false;
        Objects[Count] = child;
        Boxes[Count] = (min, max);
        Count++;
    }

    /// <summary>The range of children whose bounds can hold height <paramref name="y"/>: all of them unless stacked.</summary>
    public (int First, int Last) Candidates(float y)
    {
        if (!Stacked || Count < 8) return (0, Count - 1);
        // Stacked, the bottoms fall with the index: find the first child whose bottom is at or below y.
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Boxes[mid].Min.Y <= y) hi = mid;
            else lo = mid + 1;
        }
        if (lo == Count) return (0, -1);
        // Later children can reach y only with their top edge, where they touch this one.
        int last = lo;
        while (last + 1 < Count && Boxes[last + 1].Max.Y >= y) last++;
        return (lo, last);
    }
}
