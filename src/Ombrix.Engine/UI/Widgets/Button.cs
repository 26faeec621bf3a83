namespace Ombrix.Engine;

/// <summary>A control that calls its click listeners when tapped while interactable.</summary>
public sealed class Button : Selectable, ITapHandler
{
    public SceneEvent OnClick { get; } = new();

    public void OnTap(PointerEvent e)
    {
        if (Interactable) OnClick.Invoke();
    }
}
