using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>
/// Poses the pack art from its animation controller: the entry rise, a slow idle sway until the tear starts,
/// the strip peeling off along the tear line as "OpenProgress" rises, and once "Opened" the strip flying away
/// while the body drops out of sight. When both are gone the pack switches itself off.
/// </summary>
public class PackArtPose : Component
{
    public const string ShowState = "show_animation", IdleState = "idle";
    public const float ShowSeconds = 0.8f, IdleSeconds = 3.6f, GoneSeconds = 0.55f;

    public RectTransform root = null!;
    public RectTransform strip = null!;
    public RectTransform body = null!;
    public Image stripImage = null!;
    public Image bodyImage = null!;
    public UIGroup group = null!;
    public RectTransform tearLight = null!;
    public Image tearLightImage = null!;
    public Material tearLightMaterial = null!;
    /// <summary>The pack kind's colour over the strip and the body.</summary>
    public Color tint = Color.White;

    private Vector2 _rest;
    private bool _lightColoured;
    private float _idleWeight = 1, _idleClock, _openedSeconds;

    /// <summary>Declares the states on <paramref name="animator"/> and makes this its pose.</summary>
    public void Attach(Animator animator)
    {
        animator.AddState(ShowState, ShowSeconds).AddState(IdleState, IdleSeconds, loop: true);
        animator.Pose = Apply;
    }

    protected override void Awake() => _rest = root.AnchoredPosition;

    private void Apply(Animator a)
    {
        float dt = Time.DeltaTime;
        if (a.CurrentState == ShowState && a.IsStateFinished) a.Play(IdleState);
        float entry = a.CurrentState == ShowState ? a.StateTime : 1f;
        float rise = EaseOutBack(entry);

        _idleWeight = MoveTowards(_idleWeight, a.GetBool("StopIdle") ? 0 : 1, dt * 3);
        _idleClock += dt;
        float sway = MathF.Sin(_idleClock * MathF.Tau / IdleSeconds) * 3.5f * _idleWeight;
        float bob = MathF.Sin(_idleClock * MathF.Tau / 2.4f) * 14f * _idleWeight;

        root.AnchoredPosition = _rest + new Vector2(0, -420 * (1 - rise) + bob);
        root.LocalScale = new Vector3(0.55f + 0.45f * rise, 0.55f + 0.45f * rise, 1);
        root.LocalEulerAngles = new Vector3(0, 0, sway);
        group.Alpha = MathUtil.Clamp01(entry * 2.5f);

        float p = a.GetFloat(StandardPack.OpenProgress);
        float k = 0;
        if (a.GetBool("Opened"))
        {
            _openedSeconds += dt;
            k = MathUtil.Clamp01(_openedSeconds / GoneSeconds);
        }
        // The strip hinges on the notch at the tear line's right end and peels up from the left.
        strip.LocalEulerAngles = new Vector3(0, 0, -32 * p - 70 * k);
        strip.AnchoredPosition = StripRest + new Vector2(70 * p + 700 * k, 24 * p + 380 * k);
        stripImage.Color = tint.WithAlpha(1 - k);
        // The body trembles while it tears, then falls away.
        float tremble = p is > 0 and < 1 ? MathF.Sin(_idleClock * 70) * 4 * p : 0;
        body.AnchoredPosition = new Vector2(tremble, -1100 * k * k);
        body.LocalEulerAngles = new Vector3(0, 0, 2.5f * p + 6 * k);
        bodyImage.Color = tint.WithAlpha(1 - k);
        PoseTearLight(p, k);
        if (k >= 1) SceneObject.SetActive(false);
    }

    /// <summary>
    /// The light grows from a thin line along the tear into a flare as the strip lifts; once open it flashes
    /// wide and fades with the pack.
    /// </summary>
    private void PoseTearLight(float p, float k)
    {
        if (!_lightColoured && GetComponent<Pack>()?.Card is { } card)
        {
            tearLightMaterial.SetColor("_ColorA", Color.Lerp(card.Rarity.GetColor(), Color.White, 0.35f));
            _lightColoured = true;
        }
        float open = p * p * (3 - 2 * p);
        tearLight.LocalScale = new Vector3(0.55f + 0.45f * open + 0.9f * k, 0.12f + 0.88f * open + 1.6f * k, 1);
        tearLightMaterial.SetFloat("_Slide", 1 - 0.35f * open);
        tearLightImage.Color = Color.White.WithAlpha(MathUtil.Clamp01(p * 3) * (1 - k * k));
    }

    /// <summary>The strip's anchored position at rest; set by the builder from the art's tear line.</summary>
    public Vector2 StripRest { get; set; }

    private static float MoveTowards(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);

    private static float EaseOutBack(float t)
    {
        const float c = 1.70158f;
        float u = t - 1;
        return 1 + (c + 1) * u * u * u + c * u * u;
    }
}
