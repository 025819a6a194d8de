using Solfa.Assets.Tests;
using Xunit.Abstractions;

namespace Solfa.Tests;

/// <summary>
/// A signed-in game 3 game of five rounds in the real window (tests/window/game3.txt, seed 7):
/// do, mi and sol chosen, three notes a sequence, every answer a tap on the keyboard, then the
/// game-over panel and the leaderboard. Played once silently and once into a recorded sound
/// server, where the first sequence must sound at its notes' pitches on the grid of its frames.
/// </summary>
public class Game3WindowTests(ITestOutputHelper output)
{
    static string Script() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "game3.txt"));

    static void AssertPlayedThrough(string folder, int exit, string log)
    {
        Assert.True(exit == 0, log);
        Assert.Contains("Cambia escena", log, StringComparison.Ordinal);
        Assert.Equal(5, log.Split('\n').Count(l => l.Trim() == "comenzando rutina"));
        Assert.Contains("Acabado While", log, StringComparison.Ordinal);
        // The leaderboard was delivered, and the score went to the cloud without a failure.
        Assert.Contains("Reverse order", log, StringComparison.Ordinal);
        Assert.DoesNotContain("error updating cloud", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
        foreach (var name in new[] { "menu", "listening", "answering", "gameover", "leaderboard", "back" })
        {
            var shot = WindowRun.Read(Path.Combine(folder, $"game3-{name}.png"));
            Assert.True(shot.Colours > 100, $"game3-{name}.png looks empty");
        }
    }

    [SkippableFact]
    public void A_signed_in_game_is_answered_by_taps_and_ends_on_the_leaderboard()
    {
        var folder = WindowRun.NewFolder();
        var (exit, log) = WindowRun.Play(folder, Script(), "--seed", "7");
        AssertPlayedThrough(folder, exit, log);

        // While listening the keys are off; once answering, do (design 250, 560) is white and re, not chosen, grey.
        var listening = WindowRun.Read(Path.Combine(folder, "game3-listening.png"));
        var answering = WindowRun.Read(Path.Combine(folder, "game3-answering.png"));
        var (r, g, b) = answering.At(250, 480);
        Assert.True(r > 240 && g > 240 && b > 240, $"do's key is {(r, g, b)} while answering");
        Assert.NotEqual(answering.At(250, 480), listening.At(250, 480));
        Assert.NotEqual(answering.At(250, 480), answering.At(380, 560));
    }

    [SkippableFact]
    public void The_first_sequence_sounds_at_its_pitches_on_the_grid_of_its_frames()
    {
        Skip.IfNot(Recording.Available, "No pulseaudio and parec: the game's sound cannot be recorded here.");
        var folder = WindowRun.NewFolder();
        int exit;
        string log;
        float[] samples;
        int rate;
        DateTime started;
        using (var recording = new Recording(folder))
        {
            (exit, log) = WindowRun.PlayWith(recording.Environment, folder, Script(), "--seed", "7");
            (samples, rate) = recording.Stop();
            started = recording.StartedAt;
        }
        AssertPlayedThrough(folder, exit, log);
        Assert.DoesNotContain("No sound device", log, StringComparison.Ordinal);

        var sounds = Recording.SoundLines(Path.Combine(folder, "data", "logs", "solfa.log"));
        var first = sounds.Where(s => s.Player == "AudioG3").Take(3).ToList();
        Assert.Equal(3, first.Count);
        // In game time the notes are exactly 90 frames (1.5 s) apart.
        Assert.Equal([90L, 90L], first.Zip(first.Skip(1), (a, b) => b.Frame - a.Frame));

        double? offset = null;
        var onsets = new List<double>();
        for (var i = 0; i < first.Count; i++)
        {
            var expected = (first[i].Wall - started).TotalSeconds;
            // The first note follows the silence after Play (the song paused, nothing else sounding); the
            // recorder may have started late on a busy machine, so it is searched for well before its time.
            // It sets the offset (the recorder's start, the device's latency) for the others.
            var onset = offset == null
                ? Recording.Onset(samples, rate, expected - 5, expected + 1, quietBefore: 1.5)
                : Recording.Onset(samples, rate, expected + offset.Value - 0.2, expected + offset.Value + 0.2);
            Assert.True(onset != null, $"no onset near {expected:F3} s for {first[i].Clip}");
            offset ??= onset.Value - expected;
            onsets.Add(onset.Value);
            var note = int.Parse(first[i].Clip["Sounds/notes/".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var target = 440.0 * Math.Pow(2, (note - 9) / 12.0);
            // Short windows after the attack, and their median. On a busy machine the sound server
            // misses its turn now and then and the recording holds a few milliseconds of exact zeros
            // there; a window with such a gap is the recorder's, not the game's, and is left out.
            const int window = 8192;
            var clean = Enumerable.Range(1, 18).Select(k => onset.Value + 0.05 * k)
                .Select(at => (int)(at * rate))
                .Where(at => !Recording.HasGap(samples, at, window))
                .ToList();
            Assert.True(clean.Count >= 3, $"only {clean.Count} windows without a recorder gap for {first[i].Clip}");
            var pitches = clean.Select(at => SignalMeasures.Fundamental(samples.AsSpan(at), rate,
                target * Math.Pow(2, -0.6 / 12), target * Math.Pow(2, 0.6 / 12), window: window)).Order().ToArray();
            output.WriteLine($"  {clean.Count} of 18 windows without a recorder gap: {pitches[0]:F2} … {pitches[^1]:F2} Hz");
            var hz = pitches[pitches.Length / 2];
            var cents = 1200 * Math.Log2(hz / target);
            var late = onset.Value - expected - offset.Value;
            output.WriteLine($"note {note}: frame {first[i].Frame} (game {first[i].Game:F3} s, wall {expected:F3} s), heard at {onset.Value:F3} s, {hz:F2} Hz ({cents:+0.0;-0.0} cents), {late * 1000:+0;-0} ms off its frame");
            Assert.InRange(cents, -5, 5);
            Assert.InRange(late, -0.034, 0.034);
        }
        var wallSteps = first.Zip(first.Skip(1), (a, b) => (b.Wall - a.Wall).TotalSeconds).ToList();
        var heardSteps = onsets.Zip(onsets.Skip(1), (a, b) => b - a).ToList();
        output.WriteLine($"90 frames took {string.Join(", ", wallSteps.Select(s => $"{s:F3} s"))} on the wall clock ({wallSteps.Average() / 90 * 1000:F1} ms a frame); heard {string.Join(", ", heardSteps.Select(s => $"{s:F3} s"))} apart");
    }
}
