/*
 * Sets a label's font size by linear interpolation on clamped progress: the default sizes 20 and
 * 24 give 22 at 0.5, and without a label nothing happens.
 */
using Ombrix.Engine;

namespace ExtendedAnimations.UIAnimations;

/// <summary>Grows or shrinks a label's font between two sizes.</summary>
public sealed class LabelFontSizeAnimation : ExtendedAnimation
{
    public float defaultSize = 20;
    public float targetSize = 24;
    public Label? text;

    protected override void Animation(float progress)
    {
        if (text == null) return;
        float p = Math.Clamp(progress, 0f, 1f);
        text.FontSize = defaultSize + (targetSize - defaultSize) * p;
    }
}
