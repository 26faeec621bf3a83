/*
 * Once a frame the host calls Read before it steps the world, so input queued here is there for
 * that step. Read picks one of two paths: replaying the hooked window events, or sampling Raylib's
 * state and then draining its typed characters. Both paths share the key table, the pointer state
 * and the conversion to render pixels, and the pointer state carries over between frames so that a
 * drag can span many of them.
 */
using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Input;

/// <summary>
/// Turns the window's mouse, wheel and keyboard events into the engine's raw input queue, in the order they
/// arrived: pointer positions in render pixels with the origin at the bottom-left, keys the game knows, and
/// typed characters. Where the window events cannot be hooked it reads Raylib's per-frame state instead.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>
    /// Keys absent from this table are dropped. Repeats decides whether holding the key sends
    /// further presses: a held Backspace keeps deleting, while a held Enter counts once.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Engine, bool Repeats)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.PageUp, Key.PageUp, true),
        (KeyboardKey.PageDown, Key.PageDown, true),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.F12, Key.F12, false),
    };

    /// <summary>
    /// Whether the queue was last told the pointer is down. It pairs each PointerUp with an earlier
    /// PointerDown: a release whose press was never seen, such as one cleared before this host took
    /// over the window, is ignored.
    /// </summary>
    private bool _down;
    private Vector2 _last;

    /// <summary>True when F12 went down this frame (the host saves a screenshot).</summary>
    public bool ScreenshotRequested { get; private set; }

    public void Read(InputQueue queue)
    {
        // Must be reset before either path runs, since both only ever set it to true.
        ScreenshotRequested = false;
        if (WindowEventHook.TryInstall())
        {
            ReadEvents(queue);
            return;
        }
        ReadPolled(queue);
        // Raylib keeps at most 16 typed characters a frame; the window's own events have no such limit.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) TextTyped(queue, c);
    }

    private static void TextTyped(InputQueue queue, int codePoint)
    {
        // Surrogate values and numbers beyond Unicode's range are not characters, so they are
        // dropped.
        if (codePoint is < 0 or > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        if (codePoint < 0x10000) queue.TextTyped((char)codePoint);
        else
        {
            // A char holds 16 bits, so higher code points go out as a surrogate pair, high half
            // first. For 0x1F600, v is 0xF600, which gives 0xD83D and then 0xDE00.
            int v = codePoint - 0x10000;
            queue.TextTyped((char)(0xD800 + (v >> 10)));
            queue.TextTyped((char)(0xDC00 + (v & 0x3FF)));
        }
    }

    private void ReadEvents(InputQueue queue)
    {
        foreach (ref readonly var e in WindowEventHook.Pending)
        {
            var p = ToRenderPixels(e.X, e.Y);
            switch (e.Kind)
            {
                case WindowEventKind.Move:
                    // Movement counts only during a drag; hovering sends nothing.
                    if (_down && p != _last) queue.PointerMove(p);
                    break;
                case WindowEventKind.Button when e.Code == (int)MouseButton.Left:
                    if (e.Action == WindowEventHook.ActionPress && !_down)
                    {
                        _down = true;
                        queue.PointerDown(p);
                    }
                    else if (e.Action == WindowEventHook.ActionRelease && _down)
                    {
                        _down = false;
                        queue.PointerUp(p);
                    }
                    break;
                case WindowEventKind.Key:
                    if (e.Action == WindowEventHook.ActionRelease) KeyUp(queue, e.Code);
                    else KeyEvent(queue, e.Code, repeat: e.Action == WindowEventHook.ActionRepeat);
                    break;
                case WindowEventKind.Char:
                    TextTyped(queue, e.Code);
                    break;
                case WindowEventKind.Scroll:
                    if (e.ScrollY != 0) queue.Wheel(p, e.ScrollY);
                    break;
            }
            _last = p;
        }
        // Cleared only after the loop has read the events; left in place, they would be replayed
        // next frame.
        WindowEventHook.Clear();
    }

    private void KeyEvent(InputQueue queue, int code, bool repeat)
    {
        foreach (var (raylibKey, key, repeats) in Keys)
        {
            // A repeat of a non-repeating key matches no row, so it queues nothing.
            if ((int)raylibKey != code || (repeat && !repeats)) continue;
            queue.KeyPressed(key);
            if (key == Key.F12) ScreenshotRequested = true;
            return;
        }
    }

    private static void KeyUp(InputQueue queue, int code)
    {
        foreach (var (raylibKey, key, _) in Keys)
            if ((int)raylibKey == code) queue.KeyReleased(key);
    }

    private void ReadPolled(InputQueue queue)
    {
        var mouse = Raylib.GetMousePosition();
        var p = ToRenderPixels(mouse.X, mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            queue.PointerDown(p);
        }
        else if (_down && p != _last)
        {
            queue.PointerMove(p);
        }
        // Tested separately from the press, so a click that starts and ends within one frame still
        // sends down, then up.
        if (_down && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _down = false;
            queue.PointerUp(p);
        }
        _last = p;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) queue.Wheel(p, wheel);

        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (Raylib.IsKeyReleased(raylibKey)) queue.KeyReleased(key);
            if (!Raylib.IsKeyPressed(raylibKey) && !(repeats && Raylib.IsKeyPressedRepeat(raylibKey))) continue;
            queue.KeyPressed(key);
            if (key == Key.F12) ScreenshotRequested = true;
        }
    }

    /// <summary>A window point in render pixels, y up (the window may be scaled on high-density screens).</summary>
    private static Vector2 ToRenderPixels(float x, float y)
    {
        // The cast keeps fractional scales such as 1.5, and a zero-sized window falls back to 1
        // instead of dividing by zero.
        float sx = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1;
        float sy = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1;
        // With a 540x960 window rendered at 1080x1920, the point (100, 200) becomes (200, 1920 -
        // 400) = (200, 1520).
        return new Vector2(x * sx, Raylib.GetRenderHeight() - y * sy);
    }
}
