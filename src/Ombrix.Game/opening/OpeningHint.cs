using System.Numerics;
using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>The "drag to the right" hint: its arrow glides rightwards until the tear starts, then it fades out.</summary>
public class OpeningHint : Component
{
    public UIGroup group = null!;
    public RectTransform arrow = null!;
    public float glideDistance = 160;

    private Vector2 _arrowStart;
    private float _clock;
    private bool _fading;

    protected override void Awake() => _arrowStart = arrow.AnchoredPosition;

    /// <summary>Listens to the opening progress: any progress above 0 sends the hint away.</summary>
    public void SetProgress(float progress)
    {
        if (progress > 0) _fading = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _clock += dt;
        float t = _clock % 1.4f / 1.4f;
        arrow.AnchoredPosition = _arrowStart + new Vector2(glideDistance * t, 0);
        float pulse = MathUtil.Clamp01(MathF.Sin(t * MathF.PI) * 1.6f);
        if (_fading)
        {
            group.Alpha = MathF.Max(0, group.Alpha - dt * 4);
            if (group.Alpha <= 0) SceneObject.SetActive(false);
        }
        arrow.LocalScale = new Vector3(0.9f + 0.1f * pulse, 0.9f + 0.1f * pulse, 1);
    }
}
