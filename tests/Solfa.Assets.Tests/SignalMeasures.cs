namespace Solfa.Assets.Tests;

public static class SignalMeasures
{
    public static double Db(double linear) => 20 * Math.Log10(linear);

    public static double Peak(ReadOnlySpan<float> s)
    {
        double peak = 0;
        foreach (var v in s)
            peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s)
            sum += (double)v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Fundamental frequency: the lowest spectral peak between <paramref name="minHz"/> and <paramref name="maxHz"/>
    /// that reaches a tenth of the strongest partial, refined by parabolic interpolation on the log magnitude.
    /// A spectrum rather than a period search, because a piano tone decays fast enough to bias period methods
    /// by a percent or two; the lowest strong peak also exposes a note rendered in the wrong octave.
    /// </summary>
    /// <param name="window">Samples measured; fewer give coarser bins, which the padding and the interpolation make up for on a clean tone.</param>
    public static double Fundamental(ReadOnlySpan<float> s, int rate, double minHz = 60, double maxHz = 2000, int window = 32768)
    {
        var padded = window * 8;
        if (s.Length < window)
            throw new ArgumentException("signal too short for the pitch window", nameof(s));
        var hann = new FftSharp.Windows.Hanning().Create(window);
        var buffer = new double[padded];
        for (var i = 0; i < window; i++)
            buffer[i] = s[i] * hann[i];
        var spectrum = FftSharp.FFT.Forward(buffer);
        var binHz = (double)rate / padded;
        var lo = (int)(minHz / binHz);
        var hi = Math.Min(padded / 2 - 2, (int)(maxHz / binHz));
        var mag = new double[hi + 2];
        for (var k = 0; k < mag.Length; k++)
            mag[k] = spectrum[k].Magnitude;
        var strongest = mag[lo..(hi + 1)].Max();
        for (var k = lo; k <= hi; k++)
        {
            if (mag[k] >= strongest * 0.1 && mag[k] >= mag[k - 1] && mag[k] > mag[k + 1])
            {
                double a = Math.Log(mag[k - 1] + 1e-12), b = Math.Log(mag[k]), c = Math.Log(mag[k + 1] + 1e-12);
                var denom = a - (2 * b) + c;
                var shift = denom == 0 ? 0 : 0.5 * (a - c) / denom;
                return (k + shift) * binHz;
            }
        }
        throw new InvalidOperationException("no spectral peak found");
    }
}
