namespace OmbrixPacks;

/// <summary>A pack on the shop's shelf: it names the kind the player buys and is never opened there.</summary>
public class ShopPack : Pack
{
    public override void SetOpenProgress(float progress) { }

    public override void ShowAnimation() { }
}
