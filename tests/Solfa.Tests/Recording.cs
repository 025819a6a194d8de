using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Solfa.Tests;

/// <summary>
/// A private sound server with one null sink, recorded from its monitor: the game plays into it
/// and the test reads back what sounded. Needs the pulseaudio and parec programs; the server
/// lives in its own runtime folder and is ended with the recording.
/// </summary>
sealed partial class Recording : IDisposable
{
    readonly string runtimeDir;
    readonly Process recorder;

    public static bool Available => System.IO.File.Exists("/usr/bin/pulseaudio") && System.IO.File.Exists("/usr/bin/parec");

    /// <summary>Wall-clock time at which the recorder was started (the recording begins a little after).</summary>
    public DateTime StartedAt { get; }

    public string File { get; }

    /// <summary>What the game needs in its environment to play into this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtimeDir };

    public Recording(string folder)
    {
        runtimeDir = Directory.CreateTempSubdirectory("solfa-pulse").FullName;
        File = Path.Combine(folder, "heard.wav");
        Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=rec", "--load=module-native-protocol-unix");
        var socket = Path.Combine(runtimeDir, "pulse", "native");
        for (var i = 0; i < 100 && !System.IO.File.Exists(socket); i++) Thread.Sleep(50);
        Assert.True(System.IO.File.Exists(socket), "the sound server did not start");
        var psi = Start("parec", "-d", "rec.monitor", "--file-format=wav", File);
        StartedAt = DateTime.Now;
        recorder = Process.Start(psi)!;
    }

    ProcessStartInfo Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        return psi;
    }

    void Run(string program, params string[] args)
    {
        using var p = Process.Start(Start(program, args))!;
        p.WaitForExit(TimeSpan.FromSeconds(20));
    }

    /// <summary>Ends the recording (the recorder closes its file on an interrupt) and reads it as mono.</summary>
    public (float[] Samples, int Rate) Stop()
    {
        if (!recorder.HasExited)
        {
            Run("kill", "-INT", recorder.Id.ToString(CultureInfo.InvariantCulture));
            if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
        }
        return ReadWav(File);
    }

    public void Dispose()
    {
        if (!recorder.HasExited) recorder.Kill();
        recorder.Dispose();
        // Ends the server of this runtime folder only.
        Run("pulseaudio", "--kill");
        try { Directory.Delete(runtimeDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>16-bit PCM WAV as mono floats; a data size left unset (a cut recording) reads to the end.</summary>
    public static (float[] Samples, int Rate) ReadWav(string path)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        int channels = 2, rate = 44100, bits = 16, at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            if (id == "data")
            {
                Assert.Equal(16, bits);
                var start = at + 8;
                var length = size <= 0 || start + size > bytes.Length ? bytes.Length - start : size;
                var frames = length / (2 * channels);
                var mono = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (var c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, start + (f * channels + c) * 2) / 32768f;
                    mono[f] = sum / channels;
                }
                return (mono, rate);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }

    /// <summary>
    /// The first onset between <paramref name="from"/> and <paramref name="to"/> seconds: the first 2 ms
    /// step whose energy is four times that of the 50 ms before it and clearly above silence.
    /// </summary>
    /// <param name="quietBefore">Seconds of near silence the onset must follow (0: none).</param>
    public static double? Onset(float[] s, int rate, double from, double to, double quietBefore = 0)
    {
        var hop = rate / 500;
        var quiet = (int)(quietBefore * rate / hop);
        var first = Math.Max(Math.Max(25, quiet), (int)(from * rate / hop));
        var last = Math.Min(s.Length / hop - 1, (int)(to * rate / hop));
        for (var h = first; h <= last; h++)
        {
            var now = Energy(s, h * hop, hop);
            var before = Energy(s, (h - 25) * hop, 25 * hop);
            if (now > 1e-4 && now > 4 * before && (quiet == 0 || Energy(s, (h - quiet) * hop, quiet * hop) < 1e-5)) return (double)h * hop / rate;
        }
        return null;
    }

    /// <summary>Whether the stretch holds a run of 20 or more exact zeros: a tone never does, a recorder that missed its turn does.</summary>
    public static bool HasGap(float[] s, int start, int length)
    {
        var run = 0;
        for (var i = Math.Max(0, start); i < Math.Min(s.Length, start + length); i++)
        {
            run = s[i] == 0 ? run + 1 : 0;
            if (run >= 20) return true;
        }
        return false;
    }

    static double Energy(float[] s, int start, int length)
    {
        double sum = 0;
        for (var i = Math.Max(0, start); i < Math.Min(s.Length, start + length); i++) sum += s[i] * s[i];
        return sum / length;
    }

    /// <summary>The game's log lines of sounds started: who played which clip in which frame, and when on the wall clock.</summary>
    public static List<(DateTime Wall, string Player, string Clip, long Frame, double Game)> SoundLines(string logFile) =>
        [.. System.IO.File.ReadAllLines(logFile).Select(l => SoundLine().Match(l)).Where(m => m.Success).Select(m => (
            DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            m.Groups[2].Value, m.Groups[3].Value,
            long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture)))];

    [GeneratedRegex(@"^(\S+ \S+) Info +sound (\S+) (\S+) frame (\d+) at ([\d.]+)$")]
    private static partial Regex SoundLine();
}
