using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Audio;

/// <summary>
/// Plays clips through Raylib's audio device. Each clip's file is loaded once; every play gets its own alias
/// of that sound so one-shots overlap. Looping sounds are restarted by <see cref="Pump"/> when they end.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Stopped;
    }

    private readonly Dictionary<string, Sound?> _sounds = new();
    private readonly List<Voice> _voices = new();

    private RaylibAudioBackend() { }

    /// <summary>Sounds started and not yet finished or stopped.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Opens the sound device; null (with one info line) when there is none, so the engine stays silent.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Info("No audio device could be opened; the game runs silent.");
        return null;
    }

    public object Play(AudioClip clip, float volume, bool loop)
    {
        if (LoadFor(clip) is not { } sound) return clip;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var voice = new Voice { Sound = alias, Loop = loop };
        _voices.Add(voice);
        return voice;
    }

    public void Stop(object handle)
    {
        if (handle is not Voice voice || voice.Stopped) return;
        Raylib.StopSound(voice.Sound);
        Release(voice);
    }

    public void SetVolume(object handle, float volume)
    {
        if (handle is Voice { Stopped: false } voice) Raylib.SetSoundVolume(voice.Sound, volume);
    }

    /// <summary>Once per frame: restarts looping voices and frees finished ones.</summary>
    public void Pump()
    {
        foreach (var voice in _voices.ToArray())
        {
            if (Raylib.IsSoundPlaying(voice.Sound)) continue;
            if (voice.Loop) Raylib.PlaySound(voice.Sound);
            else Release(voice);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.ToArray()) Stop(voice);
        foreach (var sound in _sounds.Values)
            if (sound is { } s) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Release(Voice voice)
    {
        voice.Stopped = true;
        Raylib.UnloadSoundAlias(voice.Sound);
        _voices.Remove(voice);
    }

    private Sound? LoadFor(AudioClip clip)
    {
        if (clip.FilePath is not { } path) return null;
        if (_sounds.TryGetValue(path, out var cached)) return cached;
        Sound? sound = null;
        if (File.Exists(path))
        {
            var loaded = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(loaded)) sound = loaded;
            else Log.Warning($"Sound '{clip.Name}' could not be decoded from '{path}'.");
        }
        else
        {
            Log.Warning($"Sound file '{path}' of '{clip.Name}' is missing.");
        }
        _sounds[path] = sound;
        return sound;
    }
}
