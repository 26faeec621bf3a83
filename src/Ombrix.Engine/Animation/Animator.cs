namespace Ombrix.Engine;

/// <summary>
/// An animation controller: named float and bool parameters, states played by name, and a pose function,
/// given in code per object kind, that applies the parameters and the state time to the object every frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, bool> _bools = new();
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    // Double, so frame times add up exactly: a 1 s state at 60 fps ends in the frame a 1 s wait ends.
    private double _stateSeconds;

    /// <summary>Called every frame after the state time advanced; poses the object from the parameters.</summary>
    public Action<Animator>? Pose { get; set; }

    /// <summary>Multiplies how fast state time runs.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When true, state time follows real time, so the animation runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing, or null before the first <see cref="Play"/>.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Progress through the current state, 0..1: wraps for a looping state, holds at 1 otherwise.</summary>
    public float StateTime => _current == null ? 0 : MathUtil.Clamp01((float)(_stateSeconds / _current.Length));

    /// <summary>True once a non-looping state reached its end.</summary>
    public bool IsStateFinished => _current is { Loop: false } && _stateSeconds >= _current.Length;

    /// <summary>A stable hash of a parameter name (the same in every run, unlike string.GetHashCode).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units.
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ (uint)(c & 0xFF)) * 16777619;
                hash = (hash ^ (uint)(c >> 8)) * 16777619;
            }
            return (int)hash;
        }
    }

    /// <summary>Declares a state; its length (seconds, above 0) turns time into <see cref="StateTime"/>.</summary>
    public Animator AddState(string name, float lengthSeconds, bool loop = false)
    {
        _states[name] = new AnimatorState(name, lengthSeconds > 0 ? lengthSeconds : 1e-4f, loop);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Switches to a state from <paramref name="normalizedTime"/> (0 = its start); replaying the current state restarts it.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            Log.Warning($"Animator on '{SceneObject.Name}' has no state '{stateName}'.");
            return;
        }
        _current = state;
        _stateSeconds = (double)MathUtil.Clamp01(normalizedTime) * state.Length;
    }

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;
    public void SetBool(int id, bool value) => _bools[id] = value;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.GetValueOrDefault(id);

    protected internal override void Update() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the state time on by <paramref name="seconds"/> and applies the pose.</summary>
    public void Advance(float seconds)
    {
        if (_current != null)
        {
            _stateSeconds += (double)seconds * Speed;
            if (_current.Loop)
            {
                _stateSeconds %= _current.Length;
                if (_stateSeconds < 0) _stateSeconds += _current.Length;
            }
            else _stateSeconds = Math.Clamp(_stateSeconds, 0, _current.Length);
        }
        Pose?.Invoke(this);
    }

    private sealed record AnimatorState(string Name, float Length, bool Loop);
}
