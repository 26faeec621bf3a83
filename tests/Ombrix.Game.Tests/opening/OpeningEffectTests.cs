/*
 * Builds the pack-opening effect on a test canvas and checks that one Play call sets off its
 * sparks, white circles and flares, each with a texture to draw.
 */
using Ombrix.Engine;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

public class OpeningEffectTests : IDisposable
{
    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void PlayBurstsSparksCirclesAndFlaresFromTheBuiltEffect()
    {
        var effect = CardReveal.BuildEffect(RevealFixture.AddCanvas(_scene));
        _scene.Step(1f / 60);

        effect.Play();

        // No frame is stepped after Play, so the particles counted here were emitted by the call
        // itself.
        Assert.True(effect.sparksParticlesController!.particles!.IsPlaying);
        Assert.True(effect.sparksParticlesController.particles.ParticleCount > 0);
        Assert.True(effect.whiteCircles!.ParticleCount > 0);
        Assert.True(effect.flareBlinks!.ParticleCount > 0);
        Assert.All(new[] { effect.sparksParticlesController.particles, effect.whiteCircles, effect.flareBlinks },
            e => Assert.NotNull(e.Texture));
    }
}
