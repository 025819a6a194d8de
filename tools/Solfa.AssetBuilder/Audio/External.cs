/*
 * Runs the sound tools as child processes and passes audio to and from them through temporary wave
 * files. RenderMidi has the synthesiser write such a file and reads it back, while EncodeOgg
 * writes one for the encoder to read. Both go through Run, which blocks until the program ends and
 * turns a failed start or a non-zero exit code into an InvalidOperationException. The temporary
 * wave file is deleted in either case.
 */
using System.Diagnostics;

namespace Solfa.AssetBuilder.Audio;

/// <summary>The two command-line programs the sound pipeline relies on: the SoundFont synthesiser and the Vorbis encoder.</summary>
public static class External
{
    public const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <summary>
    /// Arguments are handed over one by one, so a path with spaces needs no quoting.
    /// </summary>
    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is not installed (run tools/build-assets.sh, which installs it): {e.Message}", e);
        }
        using (p)
        {
            // Both pipes are drained at the same time: a child that filled an unread stdout pipe
            // would stall, and the blocking read of stderr would then never end.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{program} failed with exit code {p.ExitCode}: {stderr}{stdout.Result}");
        }
    }

    /// <summary>Renders a MIDI file through the General MIDI SoundFont to a 44.1 kHz wave file.</summary>
    public static Pcm RenderMidi(string midiPath, bool reverb, double gain)
    {
        if (!File.Exists(SoundFont))
            throw new InvalidOperationException($"SoundFont {SoundFont} is missing (Debian package fluid-soundfont-gm)");
        var wav = Path.ChangeExtension(Path.GetTempFileName(), ".wav");
        try
        {
            // Numbers are formatted with the invariant culture, so a gain of 0.5 is passed as
            // "0.5" even where the locale writes a decimal comma.
            Run("fluidsynth", "-n", "-i", "-q",
                "-R", reverb ? "1" : "0", "-C", "0",
                "-r", Pcm.Rate.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-g", gain.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-O", "s16", "-T", "wav", "-F", wav, SoundFont, midiPath);
            // The samples are read before the finally block removes the file.
            return WavFile.Read(wav);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>Encodes to Ogg Vorbis with a fixed stream serial, so that a rebuild gives the same bytes.</summary>
    public static void EncodeOgg(Pcm pcm, string oggPath, int serial)
    {
        var wav = Path.ChangeExtension(Path.GetTempFileName(), ".wav");
        try
        {
            WavFile.Write(wav, pcm);
            // GetFullPath lets a bare name such as "coin.ogg" work, whose directory part would
            // otherwise be empty and be refused by CreateDirectory.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(oggPath))!);
            Run("oggenc", "-Q", "-q", "6", "--serial", serial.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--discard-comments", "-o", oggPath, wav);
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
