/*
 * Builds a live Shop tab inside a headless test scene, so tests can drive it with real input and
 * read back what it shows. The constructor builds the tree under a fresh canvas, hands that canvas
 * to the scene and runs one frame, so a test starts with a screen that has already been stepped.
 * The properties look objects up by path on each read, which ties them to the names the shop's
 * builder gives its objects.
 */
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks;
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Shop;

/// <summary>The Shop tab as the game builds it, on a canvas of its own, with the given pack kinds (the game's by default).</summary>
public sealed class ShopFixture : IDisposable
{
    public ShopFixture(params PackKind[] kinds)
    {
        Scene = new TestScene();
        var canvas = UiBuilder.Canvas("Canvas");
        Screen = UiBuilder.Stretch("Shop", canvas);
        var audio = new SceneObject("Audio", canvas).AddComponent<AudioSource>();
        // With no arguments the params array is empty, not null, so it is turned into null here to
        // make the builder use its own kinds.
        ShopTab.Build(Screen, audio, null, kinds.Length > 0 ? kinds : null);
        Scene.Add(canvas);
        Host.Delta = 1f / 60f;
        Host.Step();
    }

    public TestScene Scene { get; }
    public HeadlessHost Host => Scene.Host;
    public SceneObject Screen { get; }
    public SceneObject Panel => Screen.Find("PurchasePanel")!;
    public OmbrixPacksPurchaseController Purchase => Panel.GetComponent<OmbrixPacksPurchaseController>()!;
    public PacksSlider Slider => Screen.Find("Carousel/Packs")!.GetComponent<PacksSlider>()!;
    public PurchaseFeedback Feedback => Screen.Find("Feedback")!.GetComponent<PurchaseFeedback>()!;
    public InputField Field => Panel.Find("Quantity/CountField")!.GetComponent<InputField>()!;
    public SceneObject Buy => Panel.Find("BuyButton")!;
    /// <summary>How opaque Buy is drawn: below 1 when it cannot buy.</summary>
    public float BuyAlpha => Buy.GetComponent<UIGroup>()!.Alpha;
    /// <summary>
    /// The dialog hangs beside the Shop screen on the canvas, not under it, hence the step up to
    /// the parent.
    /// </summary>
    public PurchaseConfirmDialog Dialog => Screen.Parent!.Find("ShopConfirm")!.GetComponent<PurchaseConfirmDialog>()!;
    public string Price => Purchase._priceText.Text;
    public string FieldText => Field.Text;
    public bool DiscountShown => Purchase._discountText.SceneObject.ActiveSelf;
    public string DiscountText => Purchase._discountText.Text;

    /// <summary>
    /// Kinds made here share one id, so tests that pass several tell the packs apart by position.
    /// </summary>
    public static PackKind Kind(string art = "UI/pack") => new("standard_pack", art, "ShopStandardPack", "Ombrix pack");

    public void Dispose() => Scene.Dispose();
}
