using System.Numerics;

namespace Ombrix.Engine;

/// <summary>One live particle, in the emitter object's local space.</summary>
public readonly record struct Particle(
    Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color StartColor, float Rotation, float AngularVelocity)
{
    /// <summary>0 at birth, 1 at death.</summary>
    public float Progress => Lifetime <= 0 ? 1 : MathUtil.Clamp01(Age / Lifetime);

    /// <summary>The start colour fading out over the particle's life.</summary>
    public Color Color => StartColor.WithAlpha(StartColor.A * (1f - Progress));
}

/// <summary>
/// Emits and simulates simple particles: a steady rate and bursts, a spread around a direction in the
/// object's XY plane, gravity along -Y, and a fade over each particle's life. The renderer reads
/// <see cref="Particles"/>. Each emitter draws from a random generator of its own, never the game's, so
/// adding an effect does not change what a seeded game rolls.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private readonly List<Particle> _particles = new();
    private float _emitDebt;
    private int? _seed;
    private Random? _random;
    private bool _capReported;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The picture drawn for each particle (white art, tinted by its colour); unset, a soft round dot.</summary>
    public Picture? Texture { get; set; }

    /// <summary>Adds the particles' light to what lies below them instead of painting over it (sparks, flares).</summary>
    public bool Additive { get; set; }

    /// <summary>Size of a new particle in local units.</summary>
    public float StartSize { get; set; } = 10f;

    /// <summary>A particle's size at the end of its life as a multiple of its start size (rings grow, blinks shrink).</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Speed of a new particle in local units per second.</summary>
    public float StartSpeed { get; set; } = 100f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Acceleration along -Y in local units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Angle in degrees of the cone new particles leave in, centred on <see cref="Direction"/>; 360 is every way.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Direction of emission in the local XY plane.</summary>
    public Vector2 Direction { get; set; } = Vector2.UnitY;

    /// <summary>Each particle spins at a random rate up to this many degrees per second either way.</summary>
    public float RotationSpeed { get; set; }

    /// <summary>The most particles this emitter keeps alive at once; emission and bursts stop at it.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seed of this emitter's own generator, so an effect can be replayed; unset, each emitter picks its own.</summary>
    public int? Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = null;
        }
    }

    /// <summary>True while emitting; live particles may remain after <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Particle> Particles => _particles;
    public int ParticleCount => _particles.Count;

    public void Play()
    {
        if (!IsPlaying) _emitDebt = 0;
        IsPlaying = true;
    }

    /// <summary>Stops emitting; particles already out live their life.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops emitting and removes every live particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        _particles.Clear();
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles at once, playing or not, up to <see cref="MaxParticles"/>; the
    /// first burst the cap cuts short says so in the log.
    /// </summary>
    public void Burst(int count)
    {
        int emitted = EmitUpTo(count);
        if (emitted >= count || _capReported) return;
        _capReported = true;
        Log.Warning($"Particle emitter on '{SceneObject.Path}' emitted {emitted} of a burst of {count}: " +
                    $"its cap is {MaxParticles} particles (raise MaxParticles to show them all).");
    }

    private int EmitUpTo(int count)
    {
        int emitted = 0;
        for (; emitted < count && _particles.Count < MaxParticles; emitted++) Emit();
        return emitted;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            float age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            var velocity = p.Velocity - new Vector3(0, Gravity * dt, 0);
            _particles[i] = p with
            {
                Age = age,
                Velocity = velocity,
                Position = p.Position + velocity * dt,
                Size = EndSizeScale == 1f ? p.Size : StartSize * (1f + (EndSizeScale - 1f) * age / p.Lifetime),
                Rotation = p.Rotation + p.AngularVelocity * dt,
            };
        }

        if (!IsPlaying || EmissionRate <= 0) return;
        _emitDebt += EmissionRate * dt;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        // A steady rate running into the cap is the cap doing its work, not a fault to report.
        EmitUpTo(due);
    }

    private void Emit()
    {
        _random ??= _seed is { } seed ? new Random(seed) : new Random();
        var dir = Direction.LengthSquared() > 0 ? Vector2.Normalize(Direction) : Vector2.UnitY;
        float half = Math.Clamp(Spread, 0, 360) / 2f;
        float angle = MathF.Atan2(dir.Y, dir.X) + Range(-half, half) * MathUtil.Deg2Rad;
        var velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * StartSpeed;
        _particles.Add(new Particle(
            Vector3.Zero, velocity, 0, Lifetime, StartSize, StartColor,
            Range(0f, 360f), Range(-RotationSpeed, RotationSpeed)));
    }

    /// <summary>A float in [min, max] from this emitter's generator, drawn as the game's generator draws one.</summary>
    private float Range(float min, float max) => GameRandom.FromDraw(min, max, _random!.Next(GameRandom.FloatDraws + 1));
}
