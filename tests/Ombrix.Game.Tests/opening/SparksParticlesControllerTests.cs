/*
 * Steps a small scene by fixed 0.4 s frames and follows the sparks from an emit through full
 * colour, fade and stop. The constructor puts the emitter and its controller on one object, with 3
 * s of showing and 1 s of fading. Emit starts playback and the wait; after it the controller
 * lowers the alpha of the emitter's start colour, then stops the emitter. The expected values
 * depend on the frame length, so changing it shifts them.
 */
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Opening;

public class SparksParticlesControllerTests : IDisposable
{
    private readonly TestScene _scene = new();
    private readonly ParticleEmitter _emitter;
    private readonly SparksParticlesController _sparks;
    private static readonly Color Start = new(1f, 0.8f, 0.4f, 0.5f);

    public SparksParticlesControllerTests()
    {
        var obj = new SceneObject("Sparks");
        _emitter = obj.AddComponent<ParticleEmitter>(e =>
        {
            // The alpha starts at 0.5, not 1, so the tests show that the fade scales the
            // configured colour.
            e.StartColor = Start;
            e.EmissionRate = 0;
        });
        _sparks = obj.AddComponent<SparksParticlesController>(s =>
        {
            s.particles = _emitter;
            s.showTime = 3;
            s.endTime = 1;
            s.burst = 0;
        });
        _scene.Add(obj);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AtASteadyDeltaTheAlphaFadesInEqualStepsAndTheEmitterStopsTheFrameAfterZero()
    {
        _scene.Step(0.4f);
        _sparks.Emit();
        Assert.True(_emitter.IsPlaying);

        var alphas = new List<float>();
        var playing = new List<bool>();
        // 3 s of full colour at 0.4 s a frame is 8 frames; the fade and the stop follow.
        for (int i = 0; i < 12; i++)
        {
            _scene.Step(0.4f);
            alphas.Add(_emitter.StartColor.A / Start.A);
            playing.Add(_emitter.IsPlaying);
        }

        int firstFade = alphas.FindIndex(a => a < 1);
        // Eight frames make 3.2 s, the first total past 3 s, hence index 7. Each fade frame then
        // takes 0.4 / 1 off the share: 0.6, 0.2, and 0 instead of -0.2.
        Assert.Equal(7, firstFade);
        Assert.All(alphas.Take(firstFade), a => Assert.Equal(1f, a));
        Assert.Equal(0.6f, alphas[firstFade], 4);
        Assert.Equal(0.2f, alphas[firstFade + 1], 4);
        Assert.Equal(0f, alphas[firstFade + 2]);
        Assert.True(playing[firstFade + 2], "The emitter stops one frame after the last fade step.");
        Assert.False(playing[firstFade + 3]);
        Assert.Equal(Start with { A = 0 }, _emitter.StartColor);
    }

    [Fact]
    public void EmittingDuringTheFadeRestoresTheColourAndWaitsTheFullShowTimeAgain()
    {
        _scene.Step(0.4f);
        _sparks.Emit();
        _scene.Step(0.4f, 8);
        Assert.True(_emitter.StartColor.A < Start.A);

        _sparks.Emit();
        Assert.Equal(Start, _emitter.StartColor);
        // Seven frames are 2.8 s, still inside the renewed show time; the eighth starts the fade
        // at 0.6.
        _scene.Step(0.4f, 7);
        Assert.Equal(Start, _emitter.StartColor);
        _scene.Step(0.4f);
        Assert.Equal(0.6f * Start.A, _emitter.StartColor.A, 4);
    }

    [Fact]
    public void WithNoFadeTimeTheEmitterStopsWithoutAColourChange()
    {
        _sparks.endTime = 0;
        _scene.Step(0.4f);
        _sparks.Emit();
        // On the eighth frame the show time is over, and with no fade the stop follows in that
        // same frame.
        _scene.Step(0.4f, 8);
        Assert.False(_emitter.IsPlaying);
        Assert.Equal(Start, _emitter.StartColor);
    }

    [Fact]
    public void SpaceBurstsTheSparks()
    {
        _scene.Step(0.4f);
        Assert.False(_emitter.IsPlaying);
        _scene.Host.PressKey(Key.Space);
        _scene.Step(0.4f);
        Assert.True(_emitter.IsPlaying);
    }
}
