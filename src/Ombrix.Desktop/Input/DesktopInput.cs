using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Input;

/// <summary>
/// Turns Raylib's mouse, wheel and keyboard state into the engine's raw input queue: pointer positions in
/// render pixels with the origin at the bottom-left, keys the game knows, and typed characters.
/// </summary>
internal sealed class DesktopInput
{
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
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.F12, Key.F12, false),
    };

    private bool _down;
    private Vector2 _last;

    /// <summary>True when F12 went down this frame (the host saves a screenshot).</summary>
    public bool ScreenshotRequested { get; private set; }

    public void Read(InputQueue queue)
    {
        ScreenshotRequested = false;
        var p = PointerPosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            queue.PointerDown(p);
        }
        else if (_down && p != _last)
        {
            queue.PointerMove(p);
        }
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
            if (!Raylib.IsKeyPressed(raylibKey) && !(repeats && Raylib.IsKeyPressedRepeat(raylibKey))) continue;
            queue.KeyPressed(key);
            if (key == Key.F12) ScreenshotRequested = true;
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            foreach (var ch in char.ConvertFromUtf32(c)) queue.TextTyped(ch);
    }

    /// <summary>The mouse in render pixels, y up (the window may be scaled on high-density screens).</summary>
    private static Vector2 PointerPosition()
    {
        var mouse = Raylib.GetMousePosition();
        float sx = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1;
        float sy = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1;
        return new Vector2(mouse.X * sx, Raylib.GetRenderHeight() - mouse.Y * sy);
    }
}
