using Ombrix.Engine;

namespace UI;

/// <summary>Plays a click when its object is tapped, unless the player switched sound off.</summary>
public class ButtonSound : Component, ITapHandler
{
    public AudioSource? buttonSource;
    public AudioClip? clickSound;

    public void OnTap(PointerEvent e)
    {
        if (global::Settings.SoundEnabled && buttonSource != null && clickSound != null)
            buttonSource.PlayOneShot(clickSound);
    }
}
