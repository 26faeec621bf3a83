using Ombrix.Engine;

namespace Ombrix.Game.Tests;

/// <summary>A sound backend that keeps every clip it is asked to play, in order.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public List<AudioClip> Played { get; } = new();

    public object Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip);
        return clip;
    }

    public void Stop(object handle) { }
}
