/*
 * Filters a signal one sample at a time: Make turns a frequency and q into coefficients, and
 * Process combines them with the last two inputs and outputs, so samples must arrive in order.
 */
namespace Velmora.Platform.Dsp;

/// <summary>A two-pole filter (the usual cookbook low-pass, high-pass and band-pass).</summary>
public struct Biquad
{
    private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad Of(Filter kind, double freq, double q) => Make(freq, q, kind);

    /// <summary>Re-tunes the filter in place (for sweeps); keeps the state.</summary>
    public void Tune(double freq, double q, Filter kind)
    {
        // Only the coefficients are copied; f's history is all zero, and taking it would make the
        // output jump mid-sweep.
        var f = Make(freq, q, kind);
        (b0, b1, b2, a1, a2) = (f.b0, f.b1, f.b2, f.a1, f.a2);
    }

    private static Biquad Make(double freq, double q, Filter kind)
    {
        // The clamp, 10 to 19845 Hz, keeps w below pi, so alpha is positive for any positive q.
        var w = 2 * Math.PI * Math.Clamp(freq, 10, Mix.Rate * 0.45) / Mix.Rate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double nb0, nb1, nb2;
        switch (kind)
        {
            case Filter.LowPass: nb0 = (1 - cos) / 2; nb1 = 1 - cos; nb2 = nb0; break;
            case Filter.HighPass: nb0 = (1 + cos) / 2; nb1 = -(1 + cos); nb2 = nb0; break;
            default: nb0 = alpha; nb1 = 0; nb2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        return new Biquad
        {
            b0 = nb0 / a0, b1 = nb1 / a0, b2 = nb2 / a0,
            a1 = -2 * cos / a0, a2 = (1 - alpha) / a0,
        };
    }

    public double Process(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // Older values shift first, or x2 would receive the new x.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
