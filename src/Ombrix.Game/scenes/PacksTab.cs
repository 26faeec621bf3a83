/*
 * Fills a given screen object with the pack controls and wires them to one OpeningScreen
 * component, which Build adds to that same object. That component comes first because the kind
 * pills and the open button both need it. BuildKindChoice hands it parallel arrays of kinds, count
 * labels and pill images, and each pill's tap calls its Choose. Look builds the two faces laid
 * over the open button, and OpeningButton receives both. The first choice is applied last, once
 * those references are set.
 */
using System.Numerics;
using UI;
using Ombrix.Engine;
using OmbrixPacks;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>The Packs tab's own controls: the pack counter, a choice of pack kind with each one's count, and the open button with its two looks.</summary>
public static class PacksTab
{
    /// <param name="chosenKind">The id of the pack kind chosen at first; null for the standard kind.</param>
    public static void Build(SceneObject screen, AudioSource clickSource, AudioClip? click, string? chosenKind = null)
    {
        var counter = Place("Counter", screen, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(900, 80));
        Image(counter, Color.Clear);
        var countLabel = Label(counter, "", 52, Palette.Gold, bold: true);
        countLabel.ShadowColor = Color.Black.WithAlpha(0.5f);
        var openingScreen = screen.AddComponent<OpeningScreen>(s => s.currentCount = countLabel);
        BuildKindChoice(screen, openingScreen, clickSource, click);
        screen.AddComponent<OpeningPicturesAhead>();

        var open = Place("OpenButton", screen, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, 150));
        var openImage = Image(open, Palette.Gold, cornerRadius: 75, raycast: true);
        openImage.GradientTop = Color.Hex("FFE08A");
        openImage.ShadowSize = 18;
        var button = open.AddComponent<Button>();
        open.AddComponent<ButtonSound>(b =>
        {
            b.buttonSource = clickSource;
            b.clickSound = click;
        });

        var byCurrency = Look(open, "OpenByCurrency", "UI/pack", "OpenPack", "Открыть пакет");
        // Needs byCurrency built first, since its icon is one of the two pictures. The emblem is
        // looked up on the screen and not made here, so it must exist before Build runs; a missing
        // picture is dropped by OfType, leaving a shorter array instead of a null entry.
        openingScreen.artworks = new[] { screen.Find("Emblem/Artwork")?.GetComponent<Image>(), byCurrency.Find("Icon")?.GetComponent<Image>() }
            .OfType<Image>().ToArray();
        var byAd = Look(open, "OpenByAd", "UI/ad_video", "OpenPackForAd", "Пакет за рекламу");
        var refusal = Place("Refusal", screen, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(900, 120));
        var refusalLabel = LocalizedLabel(refusal, OpeningScreen.RefusedKey, "Сейчас карты не сохраняются, поэтому пакеты останутся закрытыми, пока это не изменится.", 38, Palette.Danger);
        refusalLabel.ShrinkToFit = true;
        refusal.SetActive(false);
        openingScreen.refusal = refusal;

        open.AddComponent<OpeningButton>(b =>
        {
            b.openingScreen = openingScreen;
            b.button = button;
            b.openByAd = byAd;
            b.openByCurrency = byCurrency;
        });
        // Null skips the call, so the first pill keeps the highlight BuildKindChoice gave it.
        if (chosenKind != null) openingScreen.Choose(PackKinds.FindOrStandard(chosenKind));
    }

    /// <summary>A pill a kind, side by side under the counter: its name and its count; a tap chooses it.</summary>
    private static void BuildKindChoice(SceneObject screen, OpeningScreen openingScreen, AudioSource clickSource, AudioClip? click)
    {
        var kinds = PackKinds.All;
        const float width = 440, height = 120, gap = 24;
        // One gap fewer than pills: two kinds give 2 * 464 - 24 = 904. The row is anchored at the
        // centre, so it stays centred for any number of kinds.
        var row = Place("Kinds", screen, new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(kinds.Count * (width + gap) - gap, height));
        var counts = new Label[kinds.Count];
        var looks = new Image[kinds.Count];
        for (int i = 0; i < kinds.Count; i++)
        {
            // A local for each pass, so each tap handler keeps its own kind. A handler reading
            // kinds[i] would see i after the loop, one past the end.
            var kind = kinds[i];
            // Centres measured from the row's left edge: 220, then 684, whose pill ends at 904.
            var pill = Place(kind.Id, row, new Vector2(0, 0.5f), new Vector2(width / 2 + i * (width + gap), 0), new Vector2(width, height));
            looks[i] = Image(pill, i == 0 ? Palette.Accent : Palette.Pill, cornerRadius: height / 2, raycast: true);
            looks[i].OutlineWidth = 3;
            // A white tint would give a plain white outline, so such a kind takes the accent
            // colour instead.
            looks[i].OutlineColor = kind.Tint == Color.White ? Palette.Accent.WithAlpha(0.8f) : kind.Tint;
            var name = Place("Name", pill, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(width - 60, 46));
            var nameLabel = LocalizedLabel(name, kind.NameKey, kind.NameDefault, 36, Palette.Text, bold: true);
            nameLabel.Wrap = false;
            nameLabel.ShrinkToFit = true;
            var count = Place("Count", pill, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(width - 60, 50));
            counts[i] = Label(count, "", 42, Palette.Gold, bold: true);
            pill.AddComponent<Button>().OnClick.AddListener(() => openingScreen.Choose(kind));
            pill.AddComponent<ButtonSound>(b =>
            {
                b.buttonSource = clickSource;
                b.clickSound = click;
            });
        }
        // The three arrays share one index: entry i of each belongs to the same pill, so they must
        // keep the same order and length.
        openingScreen.kinds = kinds.ToArray();
        openingScreen.kindCounts = counts;
        openingScreen.kindLooks = looks;
    }

    private static SceneObject Look(SceneObject button, string name, string icon, string key, string defaultText)
    {
        var look = Stretch(name, button);
        // Build finds this object by the name "Icon" to collect its picture.
        var iconObj = Place("Icon", look, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(90, 110));
        // The colour hangs on the exact name Build passes; renaming that look would turn its icon
        // white.
        Image(iconObj, name == "OpenByAd" ? Palette.Night : Color.White, GameArt.Sprite(icon));
        var text = Place("Label", look, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(480, 110));
        var label = LocalizedLabel(text, key, defaultText, 52, Palette.Night, bold: true);
        label.ShrinkToFit = true;
        label.Wrap = false;
        return look;
    }
}
