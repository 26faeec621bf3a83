using Ombrix.Engine;

namespace UI;

/// <summary>
/// Carries a control's state tint (pressed, disabled) to its image's gradient top as well, which the control
/// itself leaves alone, so a panel with a gradient reads as pressed or off over its whole height.
/// </summary>
public class GradientTint : Component
{
    public Selectable control = null!;
    public Image image = null!;
    public Color top = Color.White;

    private Color _applied;

    protected override void Update()
    {
        var tint = control.CurrentTint;
        if (tint == _applied) return;
        _applied = tint;
        image.GradientTop = top * tint;
    }
}
