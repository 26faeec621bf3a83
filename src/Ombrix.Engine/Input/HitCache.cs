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

    /// <summary>Something below the rectangle changed since <see cref="ChildMin"/> and <see cref="ChildMax"/> were taken.</summary>
    public bool ChildrenDirty = true;

    /// <summary>Bounds of the subtree in the parent's space, for the parent rectangle in <see cref="ParentRect"/>.</summary>
    public Vector2 Min, Max;
    public Rect ParentRect;
    public bool HasUiParent;

    /// <summary>Bounds of the subtree in the rectangle's own space, for its own rectangle in <see cref="OwnRect"/>.</summary>
    public Vector2 ChildMin, ChildMax;
    public Rect OwnRect;
}
