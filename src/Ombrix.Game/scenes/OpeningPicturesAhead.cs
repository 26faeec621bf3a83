using Ombrix.Engine;

namespace Ombrix.Game.Scenes;

/// <summary>
/// On the Packs screen: its showing starts decoding the Opening's pictures, a tap before the opening needs them.
/// Not at loading: held from the start, their pixels would add to every screen's memory until a pack is opened.
/// </summary>
public sealed class OpeningPicturesAhead : Component
{
    protected override void OnEnable() => GameArt.LoadAhead(ScenePictures.Opening);
}
