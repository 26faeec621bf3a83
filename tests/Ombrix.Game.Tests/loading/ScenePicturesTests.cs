/*
 * Boots the game on a headless host and checks which pictures were decoded ahead in the background
 * and which on the spot, when something asked for them. The tests drive the game by stepping
 * frames, tapping and dragging, then read the records kept by GameArt and Resources.
 * LoadingPictures is the allowance: a test that compares it with GameArt.DecodedInPlace fails as
 * soon as a further picture is decoded on demand.
 */
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using Ombrix.Game.Tests.Opening;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Loading;

public class ScenePicturesTests
{
    /// <summary>The loading screen's own pictures: the first frame needs them before anything can be decoded ahead.</summary>
    private static readonly string[] LoadingPictures = { UiBuilder.BackdropPicture, "UI/spinner" };

    [Fact]
    public void Game_and_a_first_opening_to_its_reveal_use_only_pictures_decoded_in_the_background()
    {
        using var f = OpeningFixture.Enter(showPacks: true);
        f.OpenByDrag();
        Assert.True(f.Host.StepUntil(() => f.RevealedCard != null, 60));
        // Ten frames past the reveal, so that a picture first used just after the card appears is
        // counted too.
        f.Host.Step(10);

        Assert.Equal(LoadingPictures, GameArt.DecodedInPlace);
    }

    [Fact]
    public void The_loading_screen_holds_game_back_until_the_pictures_asked_for_ahead_are_decoded()
    {
        using var host = GameTestHost.Create();
        GameBoot.Boot(host.World);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 600));
        Assert.True(GameArt.AheadLoaded);
        // Not even built before they are: building waits for a picture still decoding.
        Assert.Empty(GameArt.WaitedFor);
        // Asks for the whole list once the menu is up. A picture that was not decoded ahead would
        // be decoded here and show in the next comparison.
        foreach (var path in ScenePictures.Game) GameArt.Sprite(path);
        Assert.Equal(LoadingPictures, GameArt.DecodedInPlace);
    }

    [Fact]
    public void An_open_tapped_in_the_frame_the_packs_screen_appears_waits_for_the_opening_pictures_rather_than_stopping_a_frame()
    {
        using var host = GameTestHost.BootToGame();
        OmbrixPacksStore.Add(OpeningScreen.PackId, 1);
        host.Tap("Game/Canvas/BottomMenu/Packs");
        host.Tap("Game/Canvas/Screens/Packs/OpenButton");
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Opening", 600));
        // The card's frame is decoded while the pack waits: a player takes longer than that to tear it.
        host.Step();
        // Blocks for real time, which stepping frames does not promise to give the decoding
        // threads. Without it the drag could reach the card while its frame is still decoding, and
        // WaitedFor would not be empty.
        Assert.True(BackgroundLoads.WaitForAll(TimeSpan.FromSeconds(30)));
        host.Drag(new(100, 480), new(520, 480), 12);
        var controller = host.Get("Opening/Canvas/InputArea").GetComponent<OmbrixPacks.Opening.PackOpeningController>()!;
        Assert.True(host.StepUntil(() => controller.RevealedCard != null, 600));

        Assert.Empty(GameArt.WaitedFor);
        Assert.Equal(LoadingPictures, GameArt.DecodedInPlace);
    }

    [Fact]
    public void The_revealed_cards_picture_is_decoded_in_the_background_while_the_pack_waits_to_be_torn()
    {
        using var f = OpeningFixture.Enter(showPacks: true);
        // A player takes at least that long to tear the pack.
        Assert.True(BackgroundLoads.WaitForAll(TimeSpan.FromSeconds(30)));
        // Taken after the waiting, so that whatever this thread decoded on entering is left out
        // and a change can come only from the tear and the reveal.
        int decoded = Resources.DecodedOnThisThread;
        f.OpenByDrag();
        Assert.True(f.Host.StepUntil(() => f.RevealedCard != null, 60));
        f.Host.Step(10);

        Assert.Equal(decoded, Resources.DecodedOnThisThread);
    }

    [Fact]
    public void Of_the_card_frames_only_the_revealed_cards_rarity_is_decoded_and_kept()
    {
        using var f = OpeningFixture.Enter(showPacks: true);
        f.OpenByDrag();
        Assert.True(f.Host.StepUntil(() => f.RevealedCard != null, 60));

        // Asks about every rarity, so the comparison fails both when the revealed frame is not
        // held and when another one is.
        var kept = Enum.GetValues<OmbrixPacks.Cards.Rarity>().Where(r => GameArt.Holds(OmbrixPacks.Opening.CardReveal.FramePicture(r)));
        Assert.Equal(new[] { f.Card.Rarity }, kept);
        // Same rather than Equal: the material must show the very picture GameArt holds, not a
        // second copy of it.
        Assert.Same(GameArt.Sprite(OmbrixPacks.Opening.CardReveal.FramePicture(f.Card.Rarity)).Picture,
            f.RevealedCard!.GetComponent<OmbrixPacks.Opening.CardVisualizer>()!.cardMaterial!.GetTexture("_MainTex"));
    }
}
