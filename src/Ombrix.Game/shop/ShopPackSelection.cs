using Ombrix.Engine;
using Widgets.Sliding;

namespace OmbrixPacks.Purchasing;

/// <summary>
/// Moves the carousel and, when another pack kind comes to the middle, shows the purchase panel afresh, so the
/// panel always sells the pack the player sees (it reads the pack kind only when it becomes active).
/// </summary>
public class ShopPackSelection : Component
{
    public PacksSlider slider = null!;
    public SceneObject purchasePanel = null!;

    public void Slide(SlideDirection direction)
    {
        var before = slider.CurrentPack;
        slider.Slide(direction);
        if (slider.CurrentPack == before || !purchasePanel.ActiveSelf) return;
        purchasePanel.SetActive(false);
        purchasePanel.SetActive(true);
    }
}
