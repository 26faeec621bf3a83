using LocalizationNext.Extensions;
using Ombrix.Engine;

namespace LocalizationNext;

/// <summary>
/// Fills a label with the locale table's text for a key as soon as it is created, so no frame shows the authored
/// text, which is the default.
/// </summary>
public class LocaleBinder : Component
{
    public string key = "";

    /// <summary>The label to fill; the one on the binder's own object when not set.</summary>
    public Label? text;

    protected override void Awake()
    {
        text ??= GetComponent<Label>();
        UpdateText();
    }

    public void UpdateText()
    {
        if (text == null)
        {
            Log.Warning(SceneObject.GetFullPathInsideQuotes() + "- has no label to localize");
            return;
        }
        text.Text = LocalizationController.GetLocale(key, text.Text);
    }
}
