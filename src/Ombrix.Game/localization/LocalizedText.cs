using LocalizationNext.Extensions;
using Ombrix.Engine;

namespace LocalizationNext;

/// <summary>A label that replaces its authored text with the locale table's text for <see cref="key"/> on its first frame.</summary>
public class LocalizedText : Label
{
    public string key = "";

    protected override void Start()
    {
        base.Start();
        // Reading the flag loads the table when nothing has used it yet.
        if (!LocalizationController.LocalizationLoaded) return;
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Warning(SceneObject.GetFullPathInsideQuotes() + "- Doesn't contains localization key");
            return;
        }
        UpdateText();
    }

    /// <summary>Looks the key up again, the current text being the default.</summary>
    public void UpdateText() => Text = LocalizationController.GetLocale(key, Text);
}
