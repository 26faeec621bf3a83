using System.Numerics;
using UI;
using Ombrix.Engine;
using OmbrixPacks;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>The Packs tab's own controls: the pack counter and the open button with its two looks.</summary>
public static class PacksTab
{
    public static void Build(SceneObject screen, AudioSource clickSource, AudioClip? click)
    {
        var counter = Place("Counter", screen, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(900, 80));
        Image(counter, Color.Clear);
        var countLabel = Label(counter, "", 52, Palette.Gold, bold: true);
        countLabel.ShadowColor = Color.Black.WithAlpha(0.5f);
        var openingScreen = screen.AddComponent<OpeningScreen>(s => s.currentCount = countLabel);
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
    }

    private static SceneObject Look(SceneObject button, string name, string icon, string key, string defaultText)
    {
        var look = Stretch(name, button);
        var iconObj = Place("Icon", look, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(90, 110));
        Image(iconObj, name == "OpenByAd" ? Palette.Night : Color.White, GameArt.Sprite(icon));
        var text = Place("Label", look, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(480, 110));
        var label = LocalizedLabel(text, key, defaultText, 52, Palette.Night, bold: true);
        label.ShrinkToFit = true;
        label.Wrap = false;
        return look;
    }
}
