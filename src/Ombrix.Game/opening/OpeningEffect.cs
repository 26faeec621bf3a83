using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>The burst of the opening and of the flip: sparks, white circles and flare blinks.</summary>
public sealed class OpeningEffect : Component
{
    public SparksParticlesController? sparksParticlesController;
    public ParticleEmitter? whiteCircles;
    public ParticleEmitter? flareBlinks;

    /// <summary>How many circles and flares each play adds at once, on top of what the emitters' rates add while playing.</summary>
    public int circlesBurst = 6;
    public int flaresBurst = 10;

    public void Play()
    {
        sparksParticlesController?.Emit();
        PlayBurst(whiteCircles, circlesBurst);
        PlayBurst(flareBlinks, flaresBurst);
    }

    /// <summary>The burst of a card appearing, as large as <paramref name="scale"/> says.</summary>
    public void Play(RevealScale scale)
    {
        sparksParticlesController?.Emit(scale.Sparks, scale.SparkSeconds);
        PlayBurst(whiteCircles, scale.Circles);
        PlayBurst(flareBlinks, scale.Flares);
    }

    private static void PlayBurst(ParticleEmitter? emitter, int burst)
    {
        if (emitter == null) return;
        emitter.Play();
        if (burst > 0) emitter.Burst(burst);
    }
}
