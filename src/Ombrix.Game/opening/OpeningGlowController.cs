using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>The glow behind the pack: coloured by the hidden card's rarity, spreading as the pack tears.</summary>
public class OpeningGlowController : Component
{
    private const float ClosedSlide = 1f, OpenSlide = 0.65f;

    public Material material = null!;

    protected override void Start() => SetProgress(0);

    public void SetProgress(float progress) =>
        material.SetFloat("_Slide", ClosedSlide + (OpenSlide - ClosedSlide) * MathUtil.Clamp01(progress));

    public void SetColor(Color color) => material.SetColor("_ColorA", color);
}
