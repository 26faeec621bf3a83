namespace Ombrix.Engine;

/// <summary>The keys pressed and the characters typed in the current frame, and the keys held down.</summary>
public static class Keyboard
{
    private static readonly HashSet<Key> Pressed = new();
    private static readonly HashSet<Key> Held = new();
    private static Key[] _pressedInOrder = Array.Empty<Key>();

    public static bool WasPressed(Key key) => Pressed.Contains(key);

    /// <summary>Down at the end of this frame's input: pressed and not yet released (a press and release within one frame is not held).</summary>
    public static bool IsHeld(Key key) => Held.Contains(key);

    /// <summary>This frame's key presses, in the order they arrived.</summary>
    public static IReadOnlyList<Key> PressedKeys => _pressedInOrder;

    /// <summary>The characters typed this frame.</summary>
    public static string TypedText { get; private set; } = "";

    public static void Reset()
    {
        Held.Clear();
        SetFrame(Array.Empty<Key>(), Array.Empty<Key>(), Array.Empty<char>());
    }

    internal static void SetFrame(Key[] keys, Key[] released, char[] text)
    {
        Pressed.Clear();
        Pressed.UnionWith(keys);
        Held.UnionWith(keys);
        Held.ExceptWith(released);
        _pressedInOrder = keys;
        TypedText = new string(text);
    }
}

/// <summary>Reads the host's key and text input at the start of each frame and hands the typing to the focused input field.</summary>
public sealed class KeyboardSystem : IWorldSystem
{
    public KeyboardSystem() => Keyboard.Reset();

    public void BeginFrame()
    {
        var input = World.Current.Input;
        var keys = input.TakeKeys();
        var released = input.TakeReleasedKeys();
        var text = input.TakeText();
        // A paused game (a full-window ad on screen) hears no keys: they are dropped, not kept for later.
        if (GamePause.IsPaused)
        {
            Keyboard.Reset();
            return;
        }
        Keyboard.SetFrame(keys, released, text);
        // Text before keys: characters typed just before Enter in the same frame belong to the edit it ends.
        InputField.Focused?.ReceiveKeyboard(text, keys);
    }
}
