/*
 * Checks emission, motion, ageing and random draws of a particle emitter by stepping a headless
 * world in fixed 0.25 s frames. The constructor runs before each test case and leaves a
 * configured, started emitter that is not yet playing. Tests then change its settings, call Play
 * or Burst, step, and read the live particles. Expected values follow from the frame length, so
 * changing Frame in the fixture changes most of the arithmetic.
 */
using System.Numerics;
using Ombrix.Engine.Tests.Core;

namespace Ombrix.Engine.Tests.Effects;

public sealed class ParticleEmitterTests : WorldFixture
{
    private readonly ParticleEmitter _emitter;

    public ParticleEmitterTests()
    {
        GameRandom.Seed(7);
        var scene = LoadEmpty();
        _emitter = scene.Add(new SceneObject("Sparks")).AddComponent<ParticleEmitter>(e =>
        {
            e.EmissionRate = 10;
            e.Lifetime = 10;
            e.StartSpeed = 100;
            e.StartSize = 12;
            e.StartColor = new Color(1, 0.5f, 0, 0.8f);
        });
        Step(); // started
    }

    [Fact]
    public void Emits_at_its_rate_while_playing_and_nothing_before_play()
    {
        Step(4);
        Assert.Equal(0, _emitter.ParticleCount);

        // Each frame earns 10 * 0.25 = 2.5 particles, so the fraction must carry over to the next
        // frame; dropping it would give 8 after four frames.
        _emitter.Play();
        Step(4); // 1 s at 10 per second
        Assert.Equal(10, _emitter.ParticleCount);
        Assert.True(_emitter.IsPlaying);
        Assert.All(_emitter.Particles, p => Assert.Equal(12, p.Size));
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_die_out_after_their_lifetime()
    {
        _emitter.Lifetime = 1;
        _emitter.Play();
        Step(2);
        int alive = _emitter.ParticleCount;
        _emitter.Stop();

        // After this frame the oldest particle is at most 0.75 s old, so none may be missing yet.
        // Three frames later even the youngest has lived its full second.
        Step();
        Assert.False(_emitter.IsPlaying);
        Assert.Equal(alive, _emitter.ParticleCount);
        Step(3);
        Assert.Equal(0, _emitter.ParticleCount);
    }

    [Fact]
    public void A_burst_emits_at_once_up_to_the_particle_cap()
    {
        _emitter.MaxParticles = 25;
        _emitter.Burst(10);
        Assert.Equal(10, _emitter.ParticleCount);

        // Only 15 of these 100 fit under the cap of 25, and playing on a full emitter adds none.
        _emitter.Burst(100);
        Assert.Equal(25, _emitter.ParticleCount);
        _emitter.Play();
        Step();
        Assert.Equal(25, _emitter.ParticleCount);
    }

    [Fact]
    public void Particles_leave_within_the_spread_cone_and_fall_under_gravity_in_local_space()
    {
        // Spread is the full width of the cone, so 60 allows 30 degrees to either side of
        // Direction; the extra 0.001 absorbs float rounding.
        _emitter.Spread = 60;
        _emitter.Direction = new Vector2(1, 0);
        _emitter.Burst(200);
        Assert.All(_emitter.Particles, p =>
        {
            float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * MathUtil.Rad2Deg;
            Assert.InRange(angle, -30.001f, 30.001f);
            Assert.Equal(100f, p.Velocity.Length(), 3);
        });

        // The 200 earlier particles must go first, or Assert.Single below would fail.
        _emitter.Clear();
        _emitter.Spread = 0;
        _emitter.Direction = Vector2.UnitY;
        _emitter.Gravity = 400;
        _emitter.SceneObject.Transform.LocalPosition = new Vector3(500, 500, 0); // particles stay local
        _emitter.Burst(1);
        Step(); // v = 100 - 400 * 0.25 = 0 after one frame
        var p = Assert.Single(_emitter.Particles);
        Assert.Equal(0f, p.Position.X, 3);
        Assert.Equal(0f, p.Velocity.Y, 3);
        // Still zero because gravity changes the velocity before the position moves; moving with
        // the old velocity would give 100 * 0.25 = 25.
        Assert.Equal(0f, p.Position.Y, 3);
        Step();
        Assert.True(_emitter.Particles[0].Position.Y < 0);
    }

    [Fact]
    public void Colour_fades_from_the_start_colour_over_the_lifetime()
    {
        _emitter.Lifetime = 1;
        _emitter.Burst(1);
        Assert.Equal(new Color(1, 0.5f, 0, 0.8f), _emitter.Particles[0].Color);

        // Half the lifetime has passed, so alpha is 0.8 * 0.5 = 0.4 while red, green and blue keep
        // their start values.
        Step(2);
        var c = _emitter.Particles[0].Color;
        Assert.Equal((1f, 0.5f, 0f), (c.R, c.G, c.B));
        Assert.Equal(0.4f, c.A, 4);
    }

    /// <summary>
    /// At half the lifetime the scale is midway between 1 and the end scale: 12 * (1 + 7) / 2 = 48.
    /// </summary>
    [Theory]
    [InlineData(7f, 48f)]
    [InlineData(0.5f, 9f)]
    [InlineData(1f, 12f)]
    public void Size_moves_linearly_towards_its_end_scale_over_the_lifetime(float endScale, float halfLifeSize)
    {
        _emitter.Lifetime = 1;
        _emitter.EndSizeScale = endScale;
        _emitter.Burst(1);
        Step(2); // half the lifetime
        Assert.Equal(halfLifeSize, _emitter.Particles[0].Size, 3);
    }

    [Fact]
    public void Particles_spin_within_the_rotation_speed()
    {
        _emitter.RotationSpeed = 90;
        _emitter.Burst(50);
        Assert.All(_emitter.Particles, p => Assert.InRange(p.AngularVelocity, -90f, 90f));
        Assert.Contains(_emitter.Particles, p => p.AngularVelocity != 0);
        // ToArray fixes the predicted angles now; a lazy query would be evaluated after the step
        // and read the moved particles.
        var before = _emitter.Particles.Select(p => p.Rotation + p.AngularVelocity * Frame).ToArray();
        Step();
        Assert.Equal(before, _emitter.Particles.Select(p => p.Rotation));
    }

    /// <summary>
    /// Two rolls come before the emitter's work and three after it. A single draw by the emitter
    /// from GameRandom would shift the last three away from the undisturbed sequence.
    /// </summary>
    [Fact]
    public void Effects_leave_the_seeded_game_sequence_alone()
    {
        GameRandom.Seed(42);
        var expected = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();

        GameRandom.Seed(42);
        var rolled = new List<int> { GameRandom.Range(0, 1000), GameRandom.Range(0, 1000) };
        _emitter.RotationSpeed = 90;
        _emitter.Burst(50);
        _emitter.Play();
        Step(4);
        rolled.AddRange(Enumerable.Range(0, 3).Select(_ => GameRandom.Range(0, 1000)));

        Assert.Equal(expected, rolled);
    }

    [Fact]
    public void A_seeded_emitter_repeats_its_particles()
    {
        var twin = _emitter.SceneObject.AddComponent<ParticleEmitter>();
        _emitter.Seed = twin.Seed = 99;
        _emitter.RotationSpeed = twin.RotationSpeed = 90;
        _emitter.Burst(20);
        twin.Burst(20);
        // The twin keeps its default speed, so velocities are normalized and only the randomly
        // drawn parts are compared. The Distinct check below rules out a match between particles
        // that are all alike.
        static (Vector3, float, float)[] Draws(ParticleEmitter e) =>
            e.Particles.Select(p => (Vector3.Normalize(p.Velocity), p.Rotation, p.AngularVelocity)).ToArray();
        Assert.Equal(Draws(_emitter), Draws(twin));
        Assert.True(Draws(_emitter).Distinct().Count() > 1);
    }

    [Fact]
    public void Each_emitter_keeps_its_own_cap_and_a_burst_cut_by_it_says_so_once()
    {
        var other = _emitter.SceneObject.AddComponent<ParticleEmitter>(e => e.MaxParticles = 5);
        _emitter.MaxParticles = 25;

        // The first burst loses 5 particles and the second all 30, yet one warning is expected for
        // both. The other emitter stays under its own cap of 5 and adds no warning.
        _emitter.Burst(30);
        _emitter.Burst(30);
        other.Burst(3);
        Assert.Equal(25, _emitter.ParticleCount);
        Assert.Equal(3, other.ParticleCount);

        var warning = Assert.Single(Lines.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'Sparks'", warning.Message);
        Assert.Contains("25", warning.Message);
    }
}
