using System.Globalization;
using System.Numerics;
using System.Text;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;
using static Ombrix.Game.Scenes.UiBuilder;

namespace UI;

/// <summary>
/// Celebrates a rarity or the whole catalogue completed: a banner naming what was completed and the
/// free packs it paid, shown once the reward is stored, held a few seconds and faded out. It takes no taps, so
/// the stage under it keeps its own. On the Opening it waits until the revealed card has appeared.
/// </summary>
public sealed class CompletionBanner : Component
{
    public const float FadeSeconds = 0.35f;
    public const float HoldSeconds = 4f;

    /// <summary>On the Opening: the banner shows only once this controller's card is out and has popped in.</summary>
    public PackOpeningController? revealedBy;
    public float afterReveal = 0.5f;

    public SceneObject panel = null!;
    public UIGroup group = null!;
    public Label title = null!;
    public Label reward = null!;

    private readonly List<CompletionRewards.Completion> _shown = new();
    private float _revealedFor;
    private float _shownFor = -1;

    /// <summary>True while the banner is up (fading in, held or fading out).</summary>
    public bool Showing => _shownFor >= 0;

    /// <summary>What the banner shows or last showed.</summary>
    public IReadOnlyList<CompletionRewards.Completion> Completions => _shown;

    /// <summary>
    /// Adds the banner to <paramref name="canvas"/>, <paramref name="top"/> units below its top edge, or, with
    /// <paramref name="atBottom"/>, as far above its bottom edge.
    /// </summary>
    public static CompletionBanner Build(SceneObject canvas, float top = 0, PackOpeningController? revealedBy = null, bool atBottom = false)
    {
        const float height = 270, margin = 30;
        var holder = Stretch("CompletionBanner", canvas);
        var group = holder.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);
        var panel = Band("Panel", holder, atBottom ? 0 : 1, height);
        panel.Rect!.SizeDelta = new Vector2(-80, height);
        panel.Rect.AnchoredPosition = new Vector2(0, atBottom ? top + margin : -top - margin);
        var background = Image(panel, Palette.Panel.WithAlpha(0.96f), cornerRadius: 40);
        background.OutlineWidth = 5;
        background.OutlineColor = Palette.Gold;
        background.ShadowSize = 30;
        var titleLabel = Label(Place("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(900, 150)), "", 58, Palette.Gold, bold: true);
        titleLabel.ShrinkToFit = true;
        titleLabel.ShadowColor = Color.Black.WithAlpha(0.5f);
        var rewardLabel = Label(Place("Reward", panel, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(900, 76)), "", 46, Palette.Text, bold: true);
        rewardLabel.Wrap = false;
        rewardLabel.ShrinkToFit = true;
        panel.SetActive(false);
        return holder.AddComponent<CompletionBanner>(b =>
        {
            b.revealedBy = revealedBy;
            b.panel = panel;
            b.group = group;
            b.title = titleLabel;
            b.reward = rewardLabel;
        });
    }

    protected override void Update()
    {
        if (_shownFor >= 0)
        {
            _shownFor += Time.DeltaTime;
            group.Alpha = Math.Clamp(MathF.Min(_shownFor, HoldSeconds + 2 * FadeSeconds - _shownFor) / FadeSeconds, 0, 1);
            if (_shownFor < HoldSeconds + 2 * FadeSeconds) return;
            _shownFor = -1;
            panel.SetActive(false);
        }
        if (!CompletionRewards.HasUnannounced || !Revealed()) return;
        _shown.Clear();
        if (!CompletionRewards.TakeStored(_shown)) return;
        Show();
    }

    private bool Revealed()
    {
        if (revealedBy == null) return true;
        if (revealedBy.RevealedCard == null) return false;
        _revealedFor += Time.DeltaTime;
        return _revealedFor >= afterReveal;
    }

    private void Show()
    {
        var text = new StringBuilder();
        int packs = 0;
        foreach (var completion in _shown)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(Title(completion.Rarity));
            packs += completion.Packs;
        }
        title.Text = text.ToString();
        reward.Text = string.Format(CultureInfo.InvariantCulture,
            LocalizationController.GetLocale(RewardKey, "Бесплатные пакеты: +{0}"), packs);
        group.Alpha = 0;
        _shownFor = 0;
        panel.SetActive(true);
    }

    public const string RewardKey = "CompletionReward";

    /// <summary>The locale key of a completion's title: "CompletedEpic", "CompletedAll".</summary>
    public static string TitleKey(Rarity? rarity) => "Completed" + (rarity?.ToString() ?? "All");

    /// <summary>A completion's title in the player's language.</summary>
    public static string Title(Rarity? rarity) => LocalizationController.GetLocale(TitleKey(rarity), rarity switch
    {
        Rarity.Common => "Все обычные карты собраны!",
        Rarity.Uncommon => "Все необычные карты собраны!",
        Rarity.Rare => "Все редкие карты собраны!",
        Rarity.Epic => "Все эпические карты собраны!",
        Rarity.Legendary => "Все легендарные карты собраны!",
        _ => "Собраны все карты!",
    });
}
