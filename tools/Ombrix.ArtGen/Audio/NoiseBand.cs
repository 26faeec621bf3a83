namespace Ombrix.ArtGen.Audio;

/// <summary>White noise through a state-variable band-pass filter whose centre can move every sample.</summary>
public sealed class NoiseBand
{
    private readonly Imaging.Rng _rng;
    private readonly double _damping;
    private readonly int _rate;
    private double _low, _band;

    public NoiseBand(ulong seed, double damping, int rate = 44100)
    {
        _rng = new Imaging.Rng(seed);
        _damping = damping;
        _rate = rate;
    }

    /// <summary>The next sample of the band around <paramref name="centreHz"/>.</summary>
    public double Next(double centreHz)
    {
        double fq = 2 * Math.Sin(Math.PI * centreHz / _rate);
        double input = _rng.NextDouble() * 2 - 1;
        double high = input - _low - _damping * _band;
        _band += fq * high;
        _low += fq * _band;
        return _band;
    }
}
