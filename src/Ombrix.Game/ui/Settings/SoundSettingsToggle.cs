using Ombrix.Engine;

namespace UI.Settings;

/// <summary>The sound on/off button: flips the stored switch and shows its state.</summary>
public class SoundSettingsToggle : Component, ITapHandler
{
    public Image? image;
    public Sprite? enabledSprite;
    public Sprite? disabledSprite;

    protected override void Awake() => UpdateVisual();

    public void OnTap(PointerEvent e)
    {
        global::Settings.SoundEnabled = !global::Settings.SoundEnabled;
        UpdateVisual();
    }

    private void UpdateVisual()
    {
        if (image != null) image.Sprite = global::Settings.SoundEnabled ? enabledSprite : disabledSprite;
    }
}
