using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>
/// The rarity's name over the revealed card, in the rarity's colour: the colour alone does not tell every player
/// the rarity. It lands from larger and fades in; rarer cards land from further, and a legendary one keeps pulsing.
/// </summary>
public sealed class RarityAnnouncement : Component
{
    public Label label = null!;
    public UIGroup group = null!;
    public float landTime = 0.3f;

    private Rarity _rarity;
    private float _clock;
    private bool _shown;

    /// <summary>The rarity announced; Common until <see cref="Announce"/>.</summary>
    public Rarity Rarity => _rarity;

    protected override void Awake()
    {
        group.Alpha = 0;
        SceneObject.SetActive(false);
    }

    public void Announce(Rarity rarity)
    {
        _rarity = rarity;
        label.Text = RevealScale.AnnouncementText(rarity);
        label.Color = rarity.GetColor() is { A: > 0 } colour ? colour : Color.White;
        _clock = 0;
        _shown = true;
        SceneObject.SetActive(true);
        Pose();
    }

    /// <summary>The scale the name lands from: 1.3 for a common card up to 2.1 for a legendary one.</summary>
    public static float LandingScale(Rarity rarity) => 1.3f + 0.2f * Math.Clamp((int)rarity, 0, 4);

    protected override void Update()
    {
        if (!_shown) return;
        _clock += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        float t = MathUtil.Clamp01(_clock / landTime);
        float eased = 1 - (1 - t) * (1 - t);
        float scale = LandingScale(_rarity) + (1 - LandingScale(_rarity)) * eased;
        if (t >= 1 && _rarity == Rarity.Legendary) scale += 0.04f * MathF.Sin((_clock - landTime) * 4f);
        group.Alpha = eased;
        SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
