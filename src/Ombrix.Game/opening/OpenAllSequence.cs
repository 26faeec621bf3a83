using System.Collections;
using System.Numerics;
using Inventory;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using static Ombrix.Game.Scenes.UiBuilder;

namespace OmbrixPacks.Opening;

/// <summary>
/// "Open all": the packs of the stage's kind left in store are opened one after another, each card shown a moment
/// with its rarity's announcement, then a grid of the cards pulled, best first, the ones new to the collection marked.
/// Every pack goes through <see cref="PackOpenings.Spend"/> before its card is shown, so a tap or Space that cuts a
/// card's moment short never skips its storage, and a kill loses at most the card in flight.
/// </summary>
public sealed class OpenAllSequence : Component, ITapHandler
{
    public const string TitleKey = "OpeningSummaryTitle", DoneKey = "OpeningSummaryDone", NewKey = "OpeningNew";
    /// <summary>The summary shows this many cells at most; the rest is counted under the grid.</summary>
    public const int MostCells = 50;

    public PackOpeningController controller = null!;
    /// <summary>Full-window and raycast while the sequence runs: its taps skip instead of reaching the stage.</summary>
    public Image blocker = null!;
    public SceneObject summary = null!;
    public SceneObject grid = null!;
    public Label more = null!;
    /// <summary>Put away when the sequence begins: the single opening's hints.</summary>
    public SceneObject[] hidden = Array.Empty<SceneObject>();
    /// <summary>How long each card is shown unless skipped.</summary>
    public float cardSeconds = 0.7f;

    private readonly List<Card> _pulled = new();
    private readonly HashSet<int> _ownedBefore = new();
    private bool _skip;
    private CardVisualizer? _shown;

    public bool Running { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The cards pulled, in the order their packs were opened.</summary>
    public IReadOnlyList<Card> Pulled => _pulled;

    protected override void Awake()
    {
        blocker.RaycastTarget = false;
        summary.SetActive(false);
    }

    /// <summary>Starts tearing every pack of the stage's kind that is left; does nothing when one is running or the collection cannot be saved.</summary>
    public void Begin()
    {
        if (Running || Finished) return;
        if (PackOpenings.WhyNotNow() is { } why)
        {
            Log.Warning($"Packs were not opened: their cards could not be saved ({why}).");
            return;
        }
        Running = true;
        blocker.RaycastTarget = true;
        controller.HoldReturn();
        foreach (var obj in hidden) obj.SetActive(false);
        _ownedBefore.Clear();
        foreach (var card in CardsRepository.Cards ?? Array.Empty<Card>())
            if (InventoryData.GetCount(card) > 0) _ownedBefore.Add(card.Id);
        StartRoutine(Run());
    }

    /// <summary>Cuts the card on show short; its storage is already done.</summary>
    public void Skip()
    {
        if (Running) _skip = true;
    }

    public void OnTap(PointerEvent e) => Skip();

    private IEnumerator Run()
    {
        var kind = controller.Kind;
        controller.ClearStage();
        while (OmbrixPacksStore.GetCount(kind.Id) > 0 && PackOpenings.WhyNotNow() == null)
        {
            var card = new PackDraw(kind, CardsRepository.Cards!).Draw();
            PackOpenings.Spend(kind.Id, card);
            _pulled.Add(card);
            Show(card);
            _skip = false;
            for (float t = 0; t < cardSeconds && !_skip; t += Time.DeltaTime) yield return null;
        }
        if (_shown != null) _shown.SceneObject.Destroy();
        _shown = null;
        controller.announcement?.SceneObject.SetActive(false);
        Running = false;
        Finished = true;
        ShowSummary();
    }

    private void Show(Card card)
    {
        if (_shown != null) _shown.SceneObject.Destroy();
        _shown = CardReveal.Show(controller.stage ?? SceneObject, card, InventoryData.GetCount(card));
        controller.announcement?.Announce(card.Rarity);
        controller.openingEffect.Play(RevealScale.For(card.Rarity));
    }

    /// <summary>The cards best first: rarer before commoner, then the higher renown; equal ones in the order pulled.</summary>
    public static List<Card> BestFirst(IEnumerable<Card> cards) =>
        cards.OrderByDescending(c => (int)c.Rarity).ThenByDescending(c => c.Renown).ToList();

    /// <summary>Whether the summary marks <paramref name="card"/> new: the collection held none of it before the sequence.</summary>
    public bool IsNew(Card card) => !_ownedBefore.Contains(card.Id);

    private void ShowSummary()
    {
        summary.SetActive(true);
        var order = BestFirst(_pulled);
        int shown = Math.Min(order.Count, MostCells);
        int columns = shown <= 4 ? 2 : shown <= 9 ? 3 : shown <= 20 ? 4 : 5;
        int rows = Math.Max(1, (shown + columns - 1) / columns);
        var area = grid.Rect!.Size;
        float width = area.X / columns, height = MathF.Min(width * 1.3f, area.Y / rows);
        for (int i = 0; i < shown; i++)
        {
            var at = new Vector2((i % columns + 0.5f) * width - area.X / 2, -(i / columns + 0.5f) * height);
            Cell(order[i], i, at, new Vector2(width - 16, height - 16));
        }
        more.Text = order.Count > shown ? "+" + (order.Count - shown).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    private void Cell(Card card, int index, Vector2 at, Vector2 size)
    {
        var colour = card.Rarity.GetColor() is { A: > 0 } c ? c : Color.White;
        var cell = Place("Cell" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), grid, new Vector2(0.5f, 1), at, size);
        var panel = Image(cell, Palette.Panel.WithAlpha(1), cornerRadius: MathF.Min(24, size.X / 8));
        panel.OutlineWidth = 4;
        panel.OutlineColor = colour;
        float text = MathF.Min(40, size.Y / 6);
        var rarity = Place("Rarity", cell, new Vector2(0.5f, 1), new Vector2(0, -text * 2.4f), new Vector2(size.X - 16, text * 1.3f));
        var rarityLabel = Label(rarity, RevealScale.AnnouncementText(card.Rarity), text * 0.8f, colour, bold: true);
        rarityLabel.Wrap = false;
        rarityLabel.ShrinkToFit = true;
        if (card.Texture is { Width: > 0, Height: > 0 } picture)
        {
            var fitted = CardVisualizer.FittedSize(picture.Width, picture.Height, MathF.Min(size.X - 24, size.Y * 0.5f));
            Image(Place("Picture", cell, new Vector2(0.5f, 0.5f), new Vector2(0, size.Y * 0.05f), fitted), Color.White).Texture = picture;
        }
        var name = Place("Name", cell, new Vector2(0.5f, 0), new Vector2(0, size.Y * 0.15f), new Vector2(size.X - 20, size.Y * 0.22f));
        var nameLabel = Label(name, card.Name ?? "", text, Palette.Text);
        nameLabel.ShrinkToFit = true;
        if (!IsNew(card)) return;
        var badge = Place("New", cell, new Vector2(1, 1), new Vector2(-size.X * 0.2f, -text * 0.7f), new Vector2(MathF.Min(150, size.X * 0.4f), text * 1.1f));
        Image(badge, Palette.Accent, cornerRadius: text * 0.5f);
        var badgeLabel = Label(badge, LocalizationController.GetLocale(NewKey, "NEW"), text * 0.7f, Color.White, bold: true);
        badgeLabel.Wrap = false;
        badgeLabel.ShrinkToFit = true;
    }

    /// <summary>The sequence's pieces on <paramref name="canvas"/>: the skip area, the summary's title, grid and way back.</summary>
    public static OpenAllSequence Build(SceneObject canvas, PackOpeningController controller)
    {
        var obj = Stretch("Sequence", canvas);
        var blocker = Image(obj, Color.Clear, raycast: true);
        var summary = Stretch("Summary", obj);
        Image(summary, Color.Hex("04040C").WithAlpha(0.94f), raycast: true);
        var title = Place("Title", summary, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(1000, 110));
        LocalizedLabel(title, TitleKey, "Cards pulled", 70, Palette.Gold, bold: true);
        var grid = Place("Grid", summary, new Vector2(0.5f, 1), new Vector2(0, -990), new Vector2(1000, 1260));
        var more = Place("More", summary, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(600, 70));
        var moreLabel = Label(more, "", 44, Palette.Text);
        var done = Place("Done", summary, new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(520, 120));
        var pill = Image(done, Palette.Accent, cornerRadius: 60, raycast: true);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Color.White.WithAlpha(0.22f);
        LocalizedLabel(Place("Label", done, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 100)), DoneKey, "Back to the menu", 46, Palette.Text, bold: true);
        done.AddComponent<Button>().OnClick.AddListener(PackOpeningController.GoToMainMenu);
        return obj.AddComponent<OpenAllSequence>(s =>
        {
            s.controller = controller;
            s.blocker = blocker;
            s.summary = summary;
            s.grid = grid;
            s.more = moreLabel;
        });
    }
}
