namespace Ombrix.Game.Scenes;

/// <summary>
/// The packaged pictures "Game" and "Opening" are built from, decoded in the background ahead of need (while
/// the loading screen turns, and when the Packs screen shows): decoded when first built instead, they stop the
/// spinner and the first pack's tear for several frames. A picture added to these screens belongs here too. The
/// revealed card's frame is not: only its rarity's is decoded, while the pack waits to be torn.
/// </summary>
public static class ScenePictures
{
    public static readonly string[] Game =
    {
        UiBuilder.BackdropPicture, "UI/glow", "UI/coin", "UI/pack", "UI/ad_video", "UI/sound_on", "UI/sound_off", SellModeBuilder.CheckPicture,
        "UI/tab_play", "UI/tab_packs", "UI/tab_shop", "UI/tab_collection",
        "Match/chance_coin_front", "Match/chance_coin_back", "Match/spiral", "Match/level_badge", "Match/bar_fill",
        "UI/result_panel", "UI/result_glow", "UI/result_experience", "UI/confetti_strip", "UI/confetti_diamond",
    };

    public static readonly string[] Opening =
    {
        "Opening/stage", "Opening/glow_halo", "Opening/pack_body", "Opening/pack_strip", "UI/spark", "UI/circle", "UI/flare",
    };

    /// <summary>Starts the background decodes of "Game"'s pictures; the Opening's start when the Packs screen shows.</summary>
    public static void LoadAhead() => GameArt.LoadAhead(Game);
}
