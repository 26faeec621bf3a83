using Ombrix.Game.Scenes;
using Ombrix.Game.Tests.Opening;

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
        foreach (var path in ScenePictures.Game) GameArt.Sprite(path);
        Assert.Equal(LoadingPictures, GameArt.DecodedInPlace);
    }
}
