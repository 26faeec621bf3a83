using System.Collections;
using Ombrix.Engine;

/// <summary>
/// The sparks: full colour for <see cref="showTime"/> seconds after each <see cref="Emit"/>, then a linear fade of
/// the start colour's alpha over <see cref="endTime"/> seconds, then stopped. Space bursts them again.
/// </summary>
public sealed class SparksParticlesController : Component
{
    public ParticleEmitter? particles;
    public float showTime = 3;
    public float endTime = 1;

    /// <summary>Sparks each emit adds at once, so the burst reads even in a single frame.</summary>
    public int burst = 40;

    private Color _initColor = Color.White;

    protected override void Awake()
    {
        if (particles != null) _initColor = particles.StartColor;
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.Space)) Emit();
    }

    public void Emit() => Emit(burst, showTime);

    /// <summary>Adds <paramref name="count"/> sparks at once and keeps them coming for <paramref name="seconds"/> before the fade.</summary>
    public void Emit(int count, float seconds)
    {
        if (particles == null) return;
        particles.Play();
        StopAllRoutines();
        particles.StartColor = _initColor;
        if (count > 0) particles.Burst(count);
        StartRoutine(EmitRoutine(seconds));
    }

    private IEnumerator EmitRoutine(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        float timer = 0;
        while (true)
        {
            // Exact equality holds: the step below clamps onto endTime itself.
            if (timer == endTime)
            {
                particles!.Stop();
                yield break;
            }
            timer = MathF.Min(timer + Time.DeltaTime, endTime);
            ChangeAlpha(_initColor.A * (1 - timer / endTime));
            yield return null;
        }
    }

    private void ChangeAlpha(float alpha) => particles!.StartColor = _initColor with { A = alpha };
}
