namespace Ombrix.Engine;

/// <summary>
/// Plays clips on a scene object. The engine times every sound itself (in real time, so a paused game
/// does not hold its sounds), which keeps <see cref="IsPlaying"/> right even with no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _voices = new();
    private Voice? _main;
    private float _volume = 1f;
    private bool _warnedNoClip;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>0..1; a change reaches the clip started by <see cref="Play"/> at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathUtil.Clamp01(value);
            if (_main?.Handle is { } handle) Audio.Backend.SetVolume(handle, _volume);
        }
    }

    /// <summary>True while any clip of this source is sounding, one-shots included.</summary>
    public bool IsPlaying
    {
        get
        {
            // A plain loop: callers ask every frame while they wait for a sound to end.
            foreach (var v in _voices)
                if (!v.HasEnded) return true;
            return false;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what an earlier Play started (one-shots go on).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (Clip == null)
        {
            if (!_warnedNoClip) Log.Warning($"AudioSource on '{SceneObject.Name}' has no clip to play.");
            _warnedNoClip = true;
            return;
        }
        if (_main != null) StopVoice(_main);
        _main = StartVoice(Clip, _volume, Loop);
    }

    /// <summary>Plays a clip once on top of whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || !CanPlay()) return;
        StartVoice(clip, MathUtil.Clamp01(volume) * _volume, loop: false);
    }

    /// <summary>Stops every clip of this source.</summary>
    public void Stop()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopVoice(_voices[i]);
    }

    protected internal override void Update()
    {
        double dt = Time.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Elapsed += dt;
            if (v.HasEnded) Forget(v);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private bool CanPlay()
    {
        if (Enabled && SceneObject.ActiveInHierarchy && !IsDestroyed) return true;
        Log.Warning($"AudioSource on '{SceneObject.Name}' cannot play while it is disabled or inactive.");
        return false;
    }

    private Voice StartVoice(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(clip, loop) { Handle = Audio.Backend.Play(clip, volume, loop) };
        _voices.Add(voice);
        return voice;
    }

    private void StopVoice(Voice v)
    {
        if (v.Handle != null && !v.HasEnded) Audio.Backend.Stop(v.Handle);
        Forget(v);
    }

    private void Forget(Voice v)
    {
        _voices.Remove(v);
        if (_main == v) _main = null;
    }

    private sealed class Voice(AudioClip clip, bool loop)
    {
        public object? Handle;
        // Double, so frame times add up exactly: a 1 s clip at 60 fps plays for 60 frames, not 61.
        public double Elapsed;
        public bool HasEnded => !loop && Elapsed >= clip.Length;
    }
}
