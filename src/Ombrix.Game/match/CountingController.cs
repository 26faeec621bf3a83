using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>The "+N" counter beside the level bar while experience is counted, with its ticking sound.</summary>
public class CountingController : Component
{
    public Label text = null!;
    public AudioSource countingAudioSource = null!;
    public AudioClip? countAudioClip;

    private int _currentCount;

    /// <summary>The count shown; 0 when the counter is empty.</summary>
    public int CurrentCount => _currentCount;

    public void AddValue(int count) => SetValue(_currentCount + count);

    public void SetValue(int value)
    {
        _currentCount = value;
        text.Text = "+" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A sound still playing is left alone, so while counting the tick repeats back to back.
        if (countingAudioSource.IsPlaying) return;
        countingAudioSource.Clip = countAudioClip;
        if (Settings.SoundEnabled) countingAudioSource.Play();
    }

    public void Restore()
    {
        _currentCount = 0;
        text.Text = "";
    }
}
