namespace Ombrix.Engine;

/// <summary>Plays sounds for the engine. The desktop host supplies a real device; without one nothing is heard.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip and returns a handle the backend recognises in <see cref="Stop"/>.</summary>
    object Play(AudioClip clip, float volume, bool loop);

    void Stop(object handle);

    /// <summary>Changes the volume of a sound that is playing.</summary>
    void SetVolume(object handle, float volume) { }
}

/// <summary>The backend used when no sound device exists: it plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public object Play(AudioClip clip, float volume, bool loop) => clip;
    public void Stop(object handle) { }
}

/// <summary>The audio access point; the host sets <see cref="Backend"/>.</summary>
public static class Audio
{
    private static IAudioBackend _backend = SilentAudioBackend.Instance;

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Instance;
    }
}
