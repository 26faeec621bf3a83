using Ombrix.Engine;

namespace LocalizationNext;

/// <summary>Fills a label with the locale table's text for a key when created; the label's own text is the default.</summary>
public class LocaleBinder : Component
{
    public string key = "";
    public Label? text;

    protected override void Awake()
    {
        text ??= GetComponent<Label>();
        UpdateText();
    }

    public void UpdateText()
    {
        if (text == null) return;
        text.Text = LocalizationController.GetLocale(key, text.Text);
    }
}
