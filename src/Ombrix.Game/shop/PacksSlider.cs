using System.Collections;
using System.Numerics;
using ExtendedAnimations;
using Ombrix.Engine;
using Widgets.Sliding;

namespace OmbrixPacks;

/// <summary>
/// The shop's carousel: the packs stand in a row, the selected one in the middle, each neighbour a step aside
/// and a step back per slot of distance. A slide eases every pack from where it is to its new slot, so a slide
/// that interrupts another carries on from the packs' current places.
/// </summary>
public class PacksSlider : Component
{
    public SceneObject[] packs = Array.Empty<SceneObject>();
    public float xStep = 2.5f;
    public float zStep = 1f;
    public float yDefault = 0f;
    public float slideTime = 1f;

    private int _currentPack;
    private Vector3[] _starts = Array.Empty<Vector3>();
    private Action<float>? _onProgress;

    public Pack CurrentPack => packs[_currentPack].GetComponent<Pack>()!;

    public int CurrentIndex => _currentPack;

    /// <summary>True while a slide is under way.</summary>
    public bool IsSliding { get; private set; }

    protected override void Awake()
    {
        _starts = new Vector3[packs.Length];
        _onProgress = Progress;
    }

    protected override void Start() => InitPositions();

    // A slide cut short by the shop being hidden would otherwise leave the packs between their slots.
    protected override void OnEnable()
    {
        if (IsStarted) InitPositions();
    }

    public void Slide(SlideDirection slideDirection)
    {
        int next = _currentPack + (slideDirection == SlideDirection.Left ? 1 : -1);
        next = Math.Clamp(next, 0, packs.Length - 1);
        if (next == _currentPack) return;
        _currentPack = next;
        StopAllRoutines();
        StartRoutine(SlideRoutine());
    }

    private void InitPositions()
    {
        for (int i = 0; i < packs.Length; i++) packs[i].Transform.LocalPosition = GetPackPosition(i);
    }

    private Vector3 GetPackPosition(int index)
    {
        int k = index - _currentPack;
        return new Vector3(xStep * k, yDefault, zStep * Math.Abs(k));
    }

    private IEnumerator SlideRoutine()
    {
        IsSliding = true;
        for (int i = 0; i < packs.Length; i++) _starts[i] = packs[i].Transform.LocalPosition;
        yield return AnimationHelper.AnimateEaseInOut(slideTime, _onProgress);
        IsSliding = false;
    }

    private void Progress(float p)
    {
        p = MathUtil.Clamp01(p);
        for (int i = 0; i < packs.Length; i++)
            packs[i].Transform.LocalPosition = _starts[i] + (GetPackPosition(i) - _starts[i]) * p;
    }

    protected override void OnDisable() => IsSliding = false;
}
