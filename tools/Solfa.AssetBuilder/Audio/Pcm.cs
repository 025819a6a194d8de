namespace Solfa.AssetBuilder.Audio;

/// <summary>A block of float samples, interleaved by channel, with the few edits the sound pipeline needs.</summary>
public sealed class Pcm
{
    public const int Rate = 44100;

    public Pcm(float[] samples, int channels)
    {
        Samples = samples;
        Channels = channels;
    }

    public float[] Samples { get; private set; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / Rate;

    public static Pcm Silence(double seconds, int channels = 1) =>
        new(new float[(int)Math.Round(seconds * Rate) * channels], channels);

    public Pcm ToMono()
    {
        if (Channels == 1)
            return this;
        var mono = new float[Frames];
        for (var f = 0; f < mono.Length; f++)
        {
            double sum = 0;
            for (var c = 0; c < Channels; c++)
                sum += Samples[(f * Channels) + c];
            mono[f] = (float)(sum / Channels);
        }
        return new Pcm(mono, 1);
    }

    /// <summary>Drops the frames before the first one louder than <paramref name="threshold"/>, keeping a little lead-in.</summary>
    public Pcm TrimStart(float threshold, double keepSeconds)
    {
        var first = 0;
        while (first < Samples.Length && Math.Abs(Samples[first]) < threshold)
            first++;
        var startFrame = Math.Max(0, (first / Channels) - (int)(keepSeconds * Rate));
        return Slice(startFrame, Frames - startFrame);
    }

    public Pcm Slice(int startFrame, int frames)
    {
        frames = Math.Max(0, Math.Min(frames, Frames - startFrame));
        var copy = new float[frames * Channels];
        Array.Copy(Samples, startFrame * Channels, copy, 0, copy.Length);
        return new Pcm(copy, Channels);
    }

    /// <summary>Exactly <paramref name="seconds"/> long: cut, or padded with silence.</summary>
    public Pcm WithLength(double seconds)
    {
        var frames = (int)Math.Round(seconds * Rate);
        var copy = new float[frames * Channels];
        Array.Copy(Samples, copy, Math.Min(copy.Length, Samples.Length));
        return new Pcm(copy, Channels);
    }

    /// <summary>Raised-cosine fades at both ends, so that a clip never starts or stops with a click.</summary>
    public Pcm Fade(double inSeconds, double outSeconds)
    {
        var s = (float[])Samples.Clone();
        var fin = Math.Min(Frames, (int)(inSeconds * Rate));
        var fout = Math.Min(Frames, (int)(outSeconds * Rate));
        for (var f = 0; f < Frames; f++)
        {
            var g = 1.0;
            if (f < fin)
                g *= 0.5 - (0.5 * Math.Cos(Math.PI * f / fin));
            var fromEnd = Frames - 1 - f;
            if (fromEnd < fout)
                g *= 0.5 - (0.5 * Math.Cos(Math.PI * fromEnd / fout));
            for (var c = 0; c < Channels; c++)
                s[(f * Channels) + c] *= (float)g;
        }
        return new Pcm(s, Channels);
    }

    public double Peak()
    {
        double peak = 0;
        foreach (var v in Samples)
            peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>Root mean square over the first <paramref name="seconds"/> (the whole clip when null).</summary>
    public double Rms(double? seconds = null)
    {
        var n = seconds is null ? Samples.Length : Math.Min(Samples.Length, (int)(seconds.Value * Rate) * Channels);
        if (n == 0)
            return 0;
        double sum = 0;
        for (var i = 0; i < n; i++)
            sum += (double)Samples[i] * Samples[i];
        return Math.Sqrt(sum / n);
    }

    public Pcm Scaled(double gain)
    {
        var s = new float[Samples.Length];
        for (var i = 0; i < s.Length; i++)
            s[i] = (float)(Samples[i] * gain);
        return new Pcm(s, Channels);
    }

    /// <summary>Scales the clip so that its RMS over <paramref name="window"/> seconds is <paramref name="targetRms"/>.</summary>
    public Pcm NormalisedRms(double targetRms, double? window = null)
    {
        var rms = Rms(window);
        if (rms <= 0)
            throw new InvalidOperationException("cannot normalise a silent clip");
        var gain = targetRms / rms;
        if (Peak() * gain > 0.98)
            throw new InvalidOperationException($"normalising to RMS {targetRms:F3} would clip (peak {Peak() * gain:F3})");
        return Scaled(gain);
    }

    /// <summary>Folds everything after <paramref name="loopFrames"/> back onto the start, so the clip loops without a gap.</summary>
    public Pcm Looped(int loopFrames)
    {
        var s = new float[loopFrames * Channels];
        Array.Copy(Samples, s, Math.Min(s.Length, Samples.Length));
        for (var i = s.Length; i < Samples.Length; i++)
            s[(i - s.Length) % s.Length] += Samples[i];
        return new Pcm(s, Channels);
    }

    /// <summary>
    /// Look-ahead peak limiter: holds the peaks under <paramref name="ceiling"/> by dipping the gain smoothly
    /// just before them, so that the piano samples' uneven attack transients all end up at one level.
    /// </summary>
    public Pcm Limited(double ceiling, double lookaheadSeconds = 0.003, double releaseSeconds = 0.08)
    {
        var n = Frames;
        var look = Math.Max(1, (int)(lookaheadSeconds * Rate));
        var req = new double[n];
        for (var f = 0; f < n; f++)
        {
            double peak = 0;
            for (var c = 0; c < Channels; c++)
                peak = Math.Max(peak, Math.Abs(Samples[(f * Channels) + c]));
            req[f] = peak > ceiling ? ceiling / peak : 1.0;
        }
        var held = new double[n];
        for (var f = 0; f < n; f++)
        {
            var m = 1.0;
            for (var k = f; k < Math.Min(n, f + look + 1); k++)
                m = Math.Min(m, req[k]);
            held[f] = m;
        }
        var release = 1 - Math.Exp(-1.0 / (releaseSeconds * Rate));
        var prev = 1.0;
        for (var f = 0; f < n; f++)
        {
            prev = Math.Min(held[f], prev + ((1 - prev) * release));
            held[f] = prev;
        }
        var s = new float[Samples.Length];
        double sum = 0;
        for (var f = 0; f < n; f++)
        {
            // Mean of the last look+1 gains: never above the gain any of them needed.
            sum += held[f];
            if (f > look)
                sum -= held[f - look - 1];
            var g = sum / Math.Min(f + 1, look + 1);
            var gain = f >= look ? g : Math.Min(g, held[f]);
            for (var c = 0; c < Channels; c++)
                s[(f * Channels) + c] = (float)(Samples[(f * Channels) + c] * gain);
        }
        return new Pcm(s, Channels);
    }

    /// <summary>Second-order Butterworth high-pass: takes out the low thump some piano samples carry under the tone.</summary>
    public Pcm HighPassed(double cutoffHz)
    {
        var w = 2 * Math.PI * cutoffHz / Rate;
        var alpha = Math.Sin(w) / Math.Sqrt(2);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = (1 + cos) / 2 / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var s = new float[Samples.Length];
        for (var c = 0; c < Channels; c++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (var f = 0; f < Frames; f++)
            {
                var i = (f * Channels) + c;
                double x = Samples[i];
                var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
                x2 = x1;
                x1 = x;
                y2 = y1;
                y1 = y;
                s[i] = (float)y;
            }
        }
        return new Pcm(s, Channels);
    }

    public static double Db(double linear) => 20 * Math.Log10(linear);
}
