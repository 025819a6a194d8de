namespace Solfa.AssetBuilder.Audio;

/// <summary>
/// The short game effects, synthesised from a few sine partials and filtered noise. Every parameter that
/// shapes a sound is here; each effect is brought to its own loudness (RMS in dBFS, chosen by ear against
/// the notes) and faded at both ends.
/// </summary>
public static class Effects
{
    public static IEnumerable<(string Name, Pcm Pcm)> All()
    {
        yield return ("coin", Coin());
        yield return ("error2", Error());
        yield return ("tic", Tic());
        yield return ("go", Go());
        yield return ("rocket", Rocket());
    }

    /// <summary>A bright two-note chime (B5 then E6), the reward for a right answer.</summary>
    public static Pcm Coin()
    {
        var s = new float[Frames(0.55)];
        Bell(s, 0.0, 987.77, 0.08, 0.05, 0.6);
        Bell(s, 0.075, 1318.51, 0.47, 0.16, 1.0);
        return Finish(s, 0.002, 0.08, -17);
    }

    /// <summary>A soft falling "uh-oh" (E flat 4 to B flat 3), gentle rather than harsh.</summary>
    public static Pcm Error()
    {
        var s = new float[Frames(0.5)];
        Buzz(s, 0.0, 311.13, 0.17);
        Buzz(s, 0.2, 233.08, 0.28);
        return Finish(s, 0.004, 0.06, -19);
    }

    /// <summary>A dry woodblock tick for the count-in.</summary>
    public static Pcm Tic()
    {
        var s = new float[Frames(0.12)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Pcm.Rate;
            var env = Math.Exp(-t / 0.014);
            s[i] = (float)(env * ((0.8 * Math.Sin(2 * Math.PI * 1250 * t)) + (0.35 * Math.Sin(2 * Math.PI * 2710 * t)) + (0.15 * Math.Sin(2 * Math.PI * 4100 * t))));
        }
        return Finish(s, 0.0015, 0.03, -21);
    }

    /// <summary>A rising C major arpeggio that rings on: the start signal after the ticks.</summary>
    public static Pcm Go()
    {
        var s = new float[Frames(0.8)];
        double[] freqs = [523.25, 659.26, 783.99, 1046.50];
        for (var k = 0; k < freqs.Length; k++)
            Bell(s, k * 0.055, freqs[k], 0.8 - (k * 0.055), 0.22, 0.8);
        return Finish(s, 0.002, 0.15, -18);
    }

    /// <summary>Lift-off: filtered noise whose brightness rises, over a low rumble that rises with it.</summary>
    public static Pcm Rocket()
    {
        var seconds = 1.6;
        var s = new float[Frames(seconds)];
        var rng = new Random(20240601);
        double low = 0, band = 0, phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Pcm.Rate;
            var x = t / seconds;
            var cutoff = 250 + (2600 * x * x);
            var f = 2 * Math.Sin(Math.PI * cutoff / Pcm.Rate);
            // State-variable filter, low-pass output: the noise grows brighter as the rocket climbs.
            var noise = (rng.NextDouble() * 2) - 1;
            low += f * band;
            var high = noise - low - (0.7 * band);
            band += f * high;
            phase += 2 * Math.PI * (55 + (90 * x)) / Pcm.Rate;
            var env = Math.Min(1, t / 0.3) * Math.Min(1, (seconds - t) / 0.8);
            s[i] = (float)(env * ((0.9 * low) + (0.25 * Math.Sin(phase))));
        }
        return Finish(s, 0.05, 0.3, -19);
    }

    private static int Frames(double seconds) => (int)Math.Round(seconds * Pcm.Rate);

    /// <summary>Adds a struck tone: fundamental plus two quieter, faster-dying partials.</summary>
    private static void Bell(float[] s, double start, double freq, double length, double decay, double level)
    {
        var first = Frames(start);
        var n = Math.Min(s.Length - first, Frames(length));
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Pcm.Rate;
            var attack = Math.Min(1, t / 0.002);
            var v = (Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / decay))
                + (0.3 * Math.Sin(2 * Math.PI * freq * 2 * t) * Math.Exp(-t / (decay * 0.5)))
                + (0.12 * Math.Sin(2 * Math.PI * freq * 3 * t) * Math.Exp(-t / (decay * 0.3)));
            s[first + i] += (float)(level * attack * v);
        }
    }

    /// <summary>Adds a round, slightly wobbling tone built from odd harmonics, with soft edges.</summary>
    private static void Buzz(float[] s, double start, double freq, double length)
    {
        var first = Frames(start);
        var n = Math.Min(s.Length - first, Frames(length));
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Pcm.Rate;
            phase += 2 * Math.PI * freq * (1 + (0.012 * Math.Sin(2 * Math.PI * 7 * t))) / Pcm.Rate;
            var env = Math.Min(1, t / 0.01) * Math.Min(1, (length - t) / 0.06);
            var v = Math.Sin(phase) + (Math.Sin(3 * phase) / 5) + (Math.Sin(5 * phase) / 11);
            s[first + i] += (float)(env * v);
        }
    }

    private static Pcm Finish(float[] s, double fadeIn, double fadeOut, double rmsDb) =>
        new Pcm(s, 1).Fade(fadeIn, fadeOut).NormalisedRms(Math.Pow(10, rmsDb / 20));
}
