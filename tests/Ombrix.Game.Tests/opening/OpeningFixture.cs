using System.Numerics;
using Inventory;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

/// <summary>
/// The real game booted to "Game" and switched to "Opening" with packs in store. Frames last 1/64 s, so the
/// completion's steps (2 x 1/64) add up exactly. Pointer helpers take viewport x (0 left edge, 1 right edge).
/// </summary>
internal sealed class OpeningFixture : IDisposable
{
    public const float Delta = 1f / 64f;

    public HeadlessHost Host { get; }
    public PackOpeningController Controller { get; }
    public List<float> Progress { get; } = new();
    public int PacksBefore { get; }

    private OpeningFixture(HeadlessHost host, int packs)
    {
        Host = host;
        PacksBefore = packs;
        Controller = host.Get("Opening/Canvas/InputArea").GetComponent<PackOpeningController>()!;
        Controller.onProgressChanged.AddListener(Progress.Add);
    }

    /// <param name="catalogue">Replaces the booted catalogue, so the pack draws from these cards.</param>
    /// <param name="showPacks">Shows the Packs screen first, as a player does before an opening.</param>
    /// <param name="kind">The kind the packs in store are and the stage opens; none loads the stage plainly, as a standard one.</param>
    /// <param name="rarity">Keeps only the booted catalogue's cards of this rarity, so the pack holds one of them.</param>
    public static OpeningFixture Enter(int packs = 2, bool sound = false, Card[]? catalogue = null, bool showPacks = false,
        Rarity? rarity = null, SystemLanguage language = SystemLanguage.English, PackKind? kind = null)
    {
        var host = GameTestHost.BootToGame(language);
        if (showPacks)
        {
            host.Tap(HeadlessHost.ScreenCenterOf(host.Get("Game/Canvas/BottomMenu/Packs")));
            host.Step(2);
        }
        if (catalogue != null) CardsRepository.Cards = catalogue;
        if (rarity is { } only) CardsRepository.Cards = CardsRepository.Cards!.Where(c => c.Rarity == only).ToArray();
        host.Delta = Delta;
        Settings.SoundEnabled = sound;
        OmbrixPacksStore.Add(kind?.Id ?? OpeningScreen.PackId, packs);
        if (kind == null) SceneManager.LoadScene("Opening");
        else OpeningScene.Load(kind);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Opening", 60));
        host.Step();
        return new OpeningFixture(host, packs);
    }

    public Pack Pack => Controller.CurrentPack;
    public Card Card => Pack.Card;
    public Animator PackAnimator => Pack.GetComponent<Animator>()!;
    public string Scene => Host.World.Scenes.ActiveScene?.Name ?? "";
    public int Packs => OmbrixPacksStore.GetCount(OpeningScreen.PackId);
    public CardRotate? RevealedCard => Controller.RevealedCard;
    public RarityAnnouncement Announcement => Host.Get("Opening/Canvas/Announcement").GetComponent<RarityAnnouncement>()!;

    public Vector2 At(float viewportX) => new(viewportX * Host.ScreenSize.X, Host.ScreenSize.Y * 0.5f);

    /// <summary>Presses above the point and moves onto it: the drag begins (and first moves) exactly there.</summary>
    public void BeginDragAt(float x)
    {
        Host.Press(At(x) + new Vector2(0, 60));
        Host.MoveTo(At(x));
    }

    public void DragTo(float x) => Host.MoveTo(At(x));

    public void Release(float x) => Host.Release(At(x));

    public void Tap() => Host.Tap(At(0.5f));

    /// <summary>Drags from 0.2 past the opening point and lets go: the pack opens during the drag.</summary>
    public void OpenByDrag()
    {
        BeginDragAt(0.2f);
        DragTo(0.9f);
        Release(0.9f);
        Assert.True(Pack.IsOpened);
    }

    public bool StepUntilScene(string name, int frames) => Host.StepUntil(() => Scene == name, frames);

    public void Dispose() => Host.Dispose();
}
