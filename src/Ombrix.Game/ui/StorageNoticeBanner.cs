using System.Numerics;
using System.Text;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using static Ombrix.Game.Scenes.UiBuilder;

namespace UI;

/// <summary>
/// A panel near the top of the window that tells the player why their progress is not being kept (the
/// engine's player notices, in the player's language, each with its reason). Hidden while there is none;
/// a tap closes it until the next notice. Costs one number comparison per frame.
/// </summary>
public sealed class StorageNoticeBanner : Component
{
    public SceneObject? panel;
    public Label? text;

    private int _shownVersion = -1;

    /// <summary>Adds the banner to <paramref name="canvas"/>, <paramref name="top"/> units below its top edge.</summary>
    public static StorageNoticeBanner Build(SceneObject canvas, float top = 0)
    {
        // Built last so it draws over the rest of the canvas; the holder has no graphic and takes no taps.
        var holder = Stretch("StorageNotice", canvas);
        var panel = Band("Panel", holder, 1, 330);
        panel.Rect!.SizeDelta = new Vector2(-60, 330);
        panel.Rect.AnchoredPosition = new Vector2(0, -top - 24);
        // Opaque: the screen's title behind it would make the message hard to read.
        var background = Image(panel, Palette.Panel.WithAlpha(1f), cornerRadius: 32, raycast: true);
        background.OutlineWidth = 4;
        background.OutlineColor = Palette.Danger;
        var label = Label(Stretch("Text", panel, 28), "", 38, Palette.Text);
        // Reasons carry paths and system messages, which must show as they are, never as markup.
        label.RichText = false;
        label.ShrinkToFit = true;
        panel.AddComponent<Button>().OnClick.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return holder.AddComponent<StorageNoticeBanner>(b =>
        {
            b.panel = panel;
            b.text = label;
        });
    }

    protected override void Update()
    {
        if (PlayerNotices.Version == _shownVersion || panel == null || text == null) return;
        _shownVersion = PlayerNotices.Version;
        var notices = PlayerNotices.Current;
        panel.SetActive(notices.Count > 0);
        if (notices.Count == 0) return;
        var message = new StringBuilder();
        foreach (var notice in notices)
        {
            if (message.Length > 0) message.Append("\n\n");
            message.Append(LocalizationController.GetLocale(notice.Key, notice.Text));
            if (notice.Detail.Length > 0) message.Append('\n').Append(notice.Detail);
        }
        text.Text = message.ToString();
    }
}
