using System.Collections;
using Ombrix.Engine;

namespace GameSimulation.UI;

/// <summary>
/// Confetti that fires each time its object becomes active: a burst from every emitter, then a short stream, so the
/// pieces spread out along their flight instead of moving as one front. Pieces left from the last showing are cleared.
/// </summary>
public sealed class ConfettiSpray : Component
{
    public ParticleEmitter[] emitters = Array.Empty<ParticleEmitter>();
    public int burst = 12;
    public float streamTime = 0.6f;

    protected override void OnEnable()
    {
        foreach (var emitter in emitters)
        {
            emitter.Clear();
            emitter.Burst(burst);
            emitter.Play();
        }
        StartRoutine(EndStream());
    }

    private IEnumerator EndStream()
    {
        yield return new WaitForSeconds(streamTime);
        foreach (var emitter in emitters) emitter.Stop();
    }
}
