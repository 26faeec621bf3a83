/*
 * Drives a tab's look and events from its selected flag. Start shows the matching look at once and
 * raises the matching event. Later a tap on an unselected tab runs Selected, which starts the
 * animation and has BottomMenuController call UnSelected on the other selected tabs.
 */
using System.Collections;
using System.Numerics;
using Ombrix.Engine;

namespace UI.BottomMenu;

/// <summary>One tab of the bottom menu: an icon whose colour and size animate between two looks.</summary>
public class BottomMenuElement : Component, ITapHandler
{
    public bool selected;
    public RectTransform? targetIcon;
    public Image? icon;
    public Color selectedColor = Color.White;
    public Color unselectedColor = Color.White;
    public Vector3 selectedSize = Vector3.One;
    public Vector3 unselectedSize = Vector3.One;
    public SceneEvent onSelected = new();
    public SceneEvent onUnSelected = new();
    public AnimationCurve animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float animationTime = 0.5f;

    protected override void Start()
    {
        if (selected)
        {
            Apply(selectedColor, selectedSize);
            onSelected?.Invoke();
        }
        else
        {
            Apply(unselectedColor, unselectedSize);
            onUnSelected?.Invoke();
        }
    }

    public void OnTap(PointerEvent e)
    {
        if (!selected) Selected();
    }

    public void Selected()
    {
        selected = true;
        onSelected?.Invoke();
        StartRoutine(SelectionAnimation(unselectedColor, selectedColor, unselectedSize, selectedSize));
        BottomMenuController.Singleton?.Selected(this);
    }

    public void UnSelected()
    {
        selected = false;
        onUnSelected?.Invoke();
        StartRoutine(SelectionAnimation(selectedColor, unselectedColor, selectedSize, unselectedSize));
    }

    private IEnumerator SelectionAnimation(Color startColor, Color endColor, Vector3 startSize, Vector3 endSize)
    {
        // Also keeps the loop below from dividing by zero, and from a clamp whose upper bound is
        // under its lower one, which throws.
        if (animationTime <= 0f)
        {
            // No time to animate over: show the end state at once.
            Apply(endColor, endSize);
            yield break;
        }
        float timer = 0f;
        while (true)
        {
            // The clamp cuts off any overshoot of the curve, so the look stays between the two
            // ends.
            float a = MathUtil.Clamp01(animationCurve.Evaluate(timer / animationTime));
            Apply(Color.Lerp(startColor, endColor, a), MathUtil.Lerp(startSize, endSize, a));
            // Exact equality is reached because the clamp below returns animationTime itself: at
            // 0.5 s with 0.2 s frames the timer goes 0, 0.2, 0.4, 0.5, and the look at 0.5 is
            // applied before leaving.
            if (timer == animationTime) yield break;
            yield return null;
            timer = Math.Clamp(timer + Time.DeltaTime, 0f, animationTime);
        }
    }

    private void Apply(Color color, Vector3 size)
    {
        if (icon != null) icon.Color = color;
        if (targetIcon != null) targetIcon.LocalScale = size;
    }
}
