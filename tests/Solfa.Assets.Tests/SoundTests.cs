/*
 * Checks the decoded audio assets by measurement: notes for pitch, length and loudness, the listed
 * sounds for quiet ends, and the menu song for its length and its level below a note. Each test
 * resolves a path through AssetFiles, decodes it to mono samples and a sample rate, and passes
 * spans to SignalMeasures. The accepted ranges live here, while the arithmetic lives there.
 */
using Xunit.Abstractions;

namespace Solfa.Assets.Tests;

public class SoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// Labels for the log only, in the order of the note index: 0 is do and 9 is la, the 440 Hz
    /// reference.
    /// </summary>
    private static readonly string[] NoteNames = ["do", "do#", "re", "re#", "mi", "fa", "fa#", "sol", "sol#", "la", "la#", "si"];

    /// <summary>Equal temperament from A4 = 440 Hz; note index 0 is C4.</summary>
    private static double Expected(int index) => 440.0 * Math.Pow(2, (index - 9) / 12.0);

    public static TheoryData<int> NoteIndices() => [.. Enumerable.Range(0, 12)];

    [Theory]
    [MemberData(nameof(NoteIndices))]
    public void Each_note_has_its_pitch_length_and_the_common_loudness(int index)
    {
        var file = AssetFiles.Resolve($"Sounds/notes/{index}");
        Assert.NotNull(file);
        var (s, rate) = AssetFiles.DecodeMono(file);
        var span = s.AsSpan();

        // Measured after the hammer's attack, where the tone is settled.
        var hz = SignalMeasures.Fundamental(span[(int)(0.15 * rate)..], rate);
        var peakDb = SignalMeasures.Db(SignalMeasures.Peak(span));
        // Only the first second counts, so a clip of 1.4 s and one of 1.6 s compare alike. A clip
        // shorter than that throws here, before the length check.
        var rmsDb = SignalMeasures.Db(SignalMeasures.Rms(span[..rate]));
        // Logged before the assertions, so the figures are there when one of them fails.
        output.WriteLine($"| {index} {NoteNames[index]} | {Expected(index):F2} | {hz:F2} | {peakDb:F1} dBFS | {rmsDb:F1} dBFS |");

        Assert.Equal(44100, rate);
        Assert.InRange((double)s.Length / rate, 1.4, 1.6);
        // One percent is well inside a semitone (about 5.9%), so a neighbouring note fails, and a
        // wrong octave gives a ratio near 2 or 0.5.
        Assert.InRange(hz / Expected(index), 0.99, 1.01);
        Assert.InRange(peakDb, -9.0, -6.0);
        Assert.InRange(rmsDb, -20.75, -19.25);
    }

    public static TheoryData<string> SoundPaths() =>
    [
        .. Enumerable.Range(0, 12).Select(i => $"Sounds/notes/{i}"),
        "Sounds/emusicmp4", "Sounds/coin", "Sounds/error2", "Sounds/tic", "Sounds/go", "Sounds/rocket",
    ];

    [Theory]
    [MemberData(nameof(SoundPaths))]
    public void Every_sound_starts_and_ends_in_silence_so_it_never_clicks(string path)
    {
        var file = AssetFiles.Resolve(path);
        Assert.NotNull(file);
        var (s, rate) = AssetFiles.DecodeMono(file);
        // The song loops, so its ends meet each other rather than silence: they must join without a jump.
        if (path == "Sounds/emusicmp4")
        {
            Assert.True(Math.Abs(s[^1] - s[0]) < 0.05, $"loop seam jumps from {s[^1]} to {s[0]}");
            return;
        }
        // A fade-in of a few milliseconds is fine; a clip that opens on a loud sample is not.
        Assert.True(SignalMeasures.Peak(s.AsSpan(0, 5)) < 0.02, "audible click at the start");
        // The last millisecond: 44 samples at 44100 Hz.
        Assert.True(SignalMeasures.Peak(s.AsSpan(s.Length - (rate / 1000))) < 0.02, "audible click at the end");
        // Without this a silent file would pass both checks above.
        Assert.True(SignalMeasures.Peak(s) > 0.1, "the sound is nearly silent");
    }

    [Fact]
    public void The_menu_song_is_half_a_minute_to_a_minute_and_well_under_the_notes()
    {
        var (song, rate) = AssetFiles.DecodeMono(AssetFiles.Resolve("Sounds/emusicmp4")!);
        var (note, _) = AssetFiles.DecodeMono(AssetFiles.Resolve("Sounds/notes/0")!);
        Assert.InRange((double)song.Length / rate, 30, 60);
        // A difference in dB is a ratio of levels: 6 dB puts the song at about half the note's
        // RMS, 14 dB at about a fifth.
        var gap = SignalMeasures.Db(SignalMeasures.Rms(note.AsSpan(0, rate))) - SignalMeasures.Db(SignalMeasures.Rms(song));
        output.WriteLine($"notes stand {gap:F1} dB above the song");
        Assert.InRange(gap, 6, 14);
    }
}
