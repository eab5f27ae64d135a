namespace Velmora.Platform.Dsp;

/// <summary>The response of a <see cref="Biquad"/>.</summary>
public enum Filter
{
    LowPass,
    HighPass,
    BandPass,
}
