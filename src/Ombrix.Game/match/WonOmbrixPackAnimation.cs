using System.Collections;
using System.Numerics;
using ExtendedAnimations;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// The won pack: it flies in from the coin onto a growing, turning spiral, stays a moment and fades out.
/// Every activation of its object credits one pack, so the scene keeps it inactive until a pack is won.
/// </summary>
public class WonOmbrixPackAnimation : Component
{
    /// <summary>A won pack is always a standard one.</summary>
    public const string PackId = OmbrixPacks.PackKinds.StandardId;

    public float showTime = 1;
    public float stayTime = 1;
    public float delayTime = 1;
    public float hideTime = 1;
    public float rotationSpeed = 100;
    public AnimationCurve? sizeChangeCurve;
    public Vector3 startScale;
    public Vector3 targetScale;

    internal UIGroup _uiGroup = null!;
    internal RectTransform _spiral = null!;
    internal RectTransform _pack = null!;
    internal RectTransform _startPosition = null!;
    internal RectTransform _container = null!;

    /// <summary>The match whose pack the next activation credits; without one the pack is credited as it is.</summary>
    internal MatchReward? _reward;

    protected override void OnEnable()
    {
        StartRoutine(Animation());
        (_reward ?? MatchReward.Unrecorded()).CreditPack();
        _reward = null;
    }

    public IEnumerator Animation()
    {
        SceneObject.SetActive(true);
        var start = StartPoint();
        _spiral.LocalScale = Vector3.Zero;
        yield return AnimationHelper.AnimateLinear(showTime, p =>
        {
            float a = AnimationHelper.EvaluateEaseInOut(p);
            _uiGroup.Alpha = a;
            float s = Math.Clamp(sizeChangeCurve?.Evaluate(p) ?? p, 0, 1);
            _pack.LocalScale = startScale + (targetScale - startScale) * s;
            _pack.AnchoredPosition = start + (_spiral.AnchoredPosition - start) * Math.Clamp(a, 0, 1);
        });
        yield return AnimationHelper.AnimateEaseInOut(stayTime, p =>
        {
            float s = Math.Clamp(p, 0, 1);
            _spiral.LocalScale = new Vector3(s, s, s);
            _spiral.Rotate(new Vector3(0, 0, rotationSpeed * Time.DeltaTime));
        });
        yield return new WaitForSeconds(delayTime);
        yield return AnimationHelper.AnimateEaseInOut(hideTime, p => _uiGroup.Alpha = 1 - p);
        SceneObject.SetActive(false);
    }

    /// <summary>Where the start rectangle's pivot appears on screen, in the container's local coordinates.</summary>
    private Vector2 StartPoint()
    {
        // Both rectangles live on screen-space canvases, so the screen point is where the start rectangle is drawn.
        var screen = RectTransformUtility.LocalPointToScreen(_startPosition, Vector2.Zero);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_container, screen, out var local);
        return local;
    }
}
