using System.Numerics;

namespace Ombrix.Engine;

public enum PointerAction { Down, Move, Up }

/// <summary>A raw pointer event from the host, in screen pixels with the origin at the bottom-left.</summary>
public readonly record struct PointerInput(PointerAction Action, Vector2 Position);

/// <summary>Keys the game reacts to.</summary>
public enum Key { Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space, F12, PageUp, PageDown }

/// <summary>
/// Raw input that the host queues between frames; the pointer router and the keyboard read it at the
/// start of the next frame.
/// </summary>
public sealed class InputQueue
{
    private readonly List<PointerInput> _pointer = new();
    private readonly List<(Vector2 Position, float Amount)> _wheel = new();
    private readonly List<Key> _keys = new();
    private readonly List<Key> _released = new();
    private readonly List<char> _text = new();

    public void PointerDown(Vector2 p) => _pointer.Add(new PointerInput(PointerAction.Down, p));
    public void PointerMove(Vector2 p) => _pointer.Add(new PointerInput(PointerAction.Move, p));
    public void PointerUp(Vector2 p) => _pointer.Add(new PointerInput(PointerAction.Up, p));
    public void Wheel(Vector2 p, float amount) => _wheel.Add((p, amount));
    public void KeyPressed(Key key) => _keys.Add(key);
    public void KeyReleased(Key key) => _released.Add(key);
    public void TextTyped(char c) => _text.Add(c);

    /// <summary>Takes the pointer events queued since the last frame.</summary>
    public PointerInput[] TakePointer() => Take(_pointer);
    public (Vector2 Position, float Amount)[] TakeWheel() => Take(_wheel);
    public Key[] TakeKeys() => Take(_keys);
    public Key[] TakeReleasedKeys() => Take(_released);
    public char[] TakeText() => Take(_text);

    private static T[] Take<T>(List<T> list)
    {
        var items = list.ToArray();
        list.Clear();
        return items;
    }
}

/// <summary>The window's size in pixels and the frame's keyboard input.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;
    public static int Height { get; set; } = 1920;
    public static Vector2 Size => new(Width, Height);
}
