using System.Numerics;
using Inventory;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program in the window, driven through synthesized X events: a pack opened from the Packs tab by
/// a drag (or by holding Right) on a stage lit in the hidden card's colour, its card revealed, flipped and kept.
/// </summary>
public sealed class PackOpeningWindowTests : WindowTestBase
{
    private const string PackId = "standard_pack";

    // The collection is the game's own static: each test starts from its own (empty) data folder.
    public PackOpeningWindowTests() => InventoryData.ResetForTests();

    /// <summary>
    /// Packs are added once the menu is up and before the Packs tab is tapped. The host is returned
    /// undisposed, so the caller owns it and must dispose it.
    /// </summary>
    private DesktopHarness EnterOpening(int packs)
    {
        var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => Scene(host) == "Game", 900), "The game did not reach the main menu.");
        OmbrixPacksStore.Add(PackId, packs);
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Packs")!));
        host.Step(20);
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/Screens/Packs/OpenButton")!));
        Assert.True(host.RunUntil(() => Scene(host) == "Opening", 60), "The open button did not load Opening.");
        host.Step(60); // the entry animation is over
        return host;
    }

    private static string? Scene(DesktopHarness host) => host.World.Scenes.ActiveScene?.Name;
    private static Pack Pack(DesktopHarness host) => host.Find("Opening/Canvas/Stage/Pack")!.GetComponent<Pack>()!;
    /// <summary>Across the pack's middle, at a share of the window's width (the tear is measured in those).</summary>
    private static Vector2 At(DesktopHarness host, float viewportX) =>
        new(viewportX * host.ScreenSize.X, HeadlessHost.ScreenCenterOf(host.Find("Opening/Canvas/Stage/Pack")!).Y);

    /// <summary>Beside the pack, at its middle: where only the stage and the glow are drawn.</summary>
    private static Vector2 BesidePack(DesktopHarness host, float reach)
    {
        var centre = HeadlessHost.ScreenCenterOf(host.Find("Opening/Canvas/Glow")!);
        return centre + new Vector2(host.ScreenSize.X * reach, 0);
    }

    [WindowFact]
    public void A_pack_dragged_open_reveals_its_card_on_a_stage_lit_in_its_rarity_and_the_card_is_kept()
    {
        using var host = EnterOpening(packs: 1);
        var pack = Pack(host);
        // Read before the tear, so the later checks prove that the card revealed and stored is the
        // one the glow announced.
        var card = pack.Card;
        Keep(host, "opening-idle");

        // The glow is the shader's: without it the side of the stage is dark, with it lit in the rarity's hue.
        var glow = host.Find("Opening/Canvas/Glow")!;
        // The same spot is captured with the glow on, then off, with no Step between, so the
        // difference is the glow's own light. The glow must be active again before the later
        // captures.
        var lit = new ScreenProbe(host.CaptureScreen()).Average(BesidePack(host, 0.3f), 4);
        glow.SetActive(false);
        var dark = new ScreenProbe(host.CaptureScreen()).Average(BesidePack(host, 0.3f), 4);
        glow.SetActive(true);
        var added = new Vector3(lit.R - dark.R, lit.G - dark.G, lit.B - dark.B);
        var rarity = card.Rarity.GetColor();
        // This also guards the next step: normalizing a zero vector would give NaN.
        Assert.True(added.Length() > 0.15f, $"The glow adds only {added} beside the pack.");
        // The dot of two unit vectors compares hue and ignores strength: added light (0.2, 0.1, 0)
        // against a colour (1, 0.5, 0) gives 1.
        float agreement = Vector3.Dot(Vector3.Normalize(added), Vector3.Normalize(new Vector3(rarity.R, rarity.G, rarity.B)));
        Assert.True(agreement > 0.9f, $"The glow adds {added}, not the {card.Rarity} colour {ScreenProbe.Describe(rarity)}.");
        float farBefore = Brightness(new ScreenProbe(host.CaptureScreen()).Average(BesidePack(host, 0.42f), 4));

        // Six moves of 0.05 carry the pointer from 0.2 to 0.5 of the width. That 0.3 of travel
        // must leave the tear about half done and the pack still closed.
        host.Press(At(host, 0.2f));
        for (int i = 1; i <= 6; i++) host.MoveTo(At(host, 0.2f + 0.05f * i));
        host.Step(2);
        Keep(host, "opening-tear");
        Assert.False(pack.IsOpened);
        Assert.True(pack.GetComponent<Animator>()!.GetFloat(StandardPack.OpenProgress) is > 0.4f and < 0.6f);
        float farDuring = Brightness(new ScreenProbe(host.CaptureScreen()).Average(BesidePack(host, 0.42f), 4));
        Assert.True(farDuring > farBefore + 0.02f, $"The glow does not spread with the tear ({farBefore} -> {farDuring}).");

        // The same press goes on from 0.5 to 0.9, 0.7 of the width in all, and the pack must be
        // open straight after the release.
        for (int i = 1; i <= 4; i++) host.MoveTo(At(host, 0.5f + 0.1f * i));
        host.Release(At(host, 0.9f));
        Assert.True(pack.IsOpened);
        // One pack was added and the collection began empty, so 0 and 1 show that one pack was
        // spent for one copy of this card.
        Assert.Equal(0, OmbrixPacksStore.GetCount(PackId));
        Assert.Equal(1, InventoryData.GetCount(card));
        host.Step(50);
        Keep(host, "opening-reveal");

        var reveal = host.Find("Opening/Canvas/Stage/RevealedCard")!.GetComponent<CardVisualizer>()!;
        var screen = new ScreenProbe(host.CaptureScreen());
        int colours = screen.DistinctColours(HeadlessHost.ScreenCenterOf(reveal.cardImage!.SceneObject), 60);
        Assert.True(colours > 40, $"The revealed card's picture is not drawn ({colours} colours).");
        Assert.Contains(card.Name!, reveal.cardDescription!.Text);

        host.Tap(At(host, 0.5f));
        host.Tap(At(host, 0.5f));
        Assert.True(reveal.GetComponent<CardRotate>()!.rotated);
        host.Step(30);
        Keep(host, "opening-flip");
        Assert.True(host.RunUntil(() => Scene(host) == "Game", 200), "The game did not return after the flip.");
        // The save must be finished before the file is read, or the read could find it missing or
        // out of date.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.Contains(card.TexturePath!, File.ReadAllText(Path.Combine(DataPath, InventoryData.FileName)));
    }

    [WindowFact]
    public void Holding_Right_tears_the_pack_and_letting_go_finishes_it_and_Escape_goes_back()
    {
        // Two packs, so that the count of 1 at the end tells one pack spent from none or both.
        using var host = EnterOpening(packs: 2);
        var pack = Pack(host);
        var animator = pack.GetComponent<Animator>()!;
        host.HoldKey(Key.Right);
        host.Step(20);
        float held = animator.GetFloat(StandardPack.OpenProgress);
        // The upper bound matters too: the tear must still be partial here, so that it is letting
        // go that completes it.
        Assert.True(held is > 0.2f and < 0.6f, $"Held for 21 frames the tear is at {held}.");
        host.ReleaseKey(Key.Right);
        host.Step(3);
        Keep(host, "opening-key-release");
        Assert.True(host.RunUntil(() => pack.IsOpened, 40), "Letting go of Right did not finish the opening.");

        host.PressKey(Key.Escape);
        Assert.True(host.RunUntil(() => Scene(host) == "Game", 5));
        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));
    }

    /// <summary>
    /// Plain mean of the channels, without weights for the eye: (0.3, 0.6, 0) gives 0.3.
    /// </summary>
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;
}
