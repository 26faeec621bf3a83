using System.Numerics;
using Ombrix.Engine;

namespace Widgets.Sliding;

/// <summary>
/// An input area that turns every finished drag into a swipe: left when it ended left of where it began, right
/// otherwise. A drag begins where the pointer went down, not where it first passed the drag threshold: a flick
/// whose moves all arrive in one frame crosses the threshold at its very end.
/// </summary>
public class SlideWidget : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public SwipeEvent? onSwipe;

    private Vector2 _startPosition;

    public void OnDragBegin(PointerEvent e) => _startPosition = e.PressPosition;

    public void OnDrag(PointerEvent e) { }

    public void OnDragEnd(PointerEvent e) => onSwipe?.Invoke(DirectionOf(_startPosition, e.Position));

    /// <summary>Only the horizontal movement counts, and none at all reads as right.</summary>
    public static SlideDirection DirectionOf(Vector2 start, Vector2 end) =>
        end.X - start.X < 0 ? SlideDirection.Left : SlideDirection.Right;
}
