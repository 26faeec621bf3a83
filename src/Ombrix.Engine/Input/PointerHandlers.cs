using System.Numerics;

namespace Ombrix.Engine;

/// <summary>What a pointer handler is told: where the pointer is, in screen pixels with y up.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Delta { get; init; }
}

/// <summary>A tap: press and release on the same control without a drag.</summary>
public interface ITapHandler { void OnTap(PointerEvent e); }
public interface IPressHandler { void OnPress(PointerEvent e); }
public interface IReleaseHandler { void OnRelease(PointerEvent e); }
public interface IDragBeginHandler { void OnDragBegin(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }
/// <summary>The mouse wheel turned over this control (positive is away from the player).</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e, float amount); }

/// <summary>
/// Told of a press on this object or anything below it before the pressed control is. Returning true takes the
/// press: the control under the pointer is neither pressed nor tapped (a gliding list stops under the finger).
/// </summary>
public interface IPressCaptureHandler { bool OnPressCapture(PointerEvent e); }
