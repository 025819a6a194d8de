namespace Solfa.AssetBuilder.Audio;

/// <summary>Builds every sound under assets/Sounds: the twelve piano notes, the menu song and the five effects.</summary>
public sealed class SoundBuilder(string repoRoot)
{
    /// <summary>Loudness of every note over its first second; the tests hold the files to it.</summary>
    public const double NoteRmsDb = -20.0;

    /// <summary>The song sits this far under the notes, so that a note played over it stands out.</summary>
    public const double SongRmsDb = -29.0;

    /// <summary>Ceiling of the notes' attack peaks.</summary>
    public const double NotePeakDb = -7.0;

    public const double NoteSeconds = 1.5;

    private string Sounds => Path.Combine(repoRoot, "assets", "Sounds");
    private string MidiDir => Path.Combine(repoRoot, "assets-src", "midi");

    public void BuildAll()
    {
        BuildNotes();
        BuildSong();
        BuildEffects();
    }

    /// <summary>Note index 0..11 is C4 (MIDI key 60) up to B4 (71), the acoustic grand piano of the SoundFont.</summary>
    public void BuildNotes()
    {
        for (var index = 0; index < 12; index++)
        {
            var key = 60 + index;
            var midi = Path.Combine(MidiDir, $"note{index}.mid");
            var part = new Part("piano", 0, 0, 127, 64, [new NoteEvent(0, 2.4, key, 100)]);
            // 120 beats a minute: the key is held 1.2 s and released, the file runs to 1.8 s so the release is rendered.
            MidiWriter.Write(midi, 120, [part], 3.6);
            var pcm = External.RenderMidi(midi, reverb: false, gain: 0.6).ToMono()
                .HighPassed(120)
                .TrimStart(0.002f, 0.002)
                .WithLength(NoteSeconds)
                .Fade(0.004, 0.25)
                .NormalisedRms(Math.Pow(10, NoteRmsDb / 20), 1.0);
            // The limiter only touches the first milliseconds of the attack; a few rounds settle level and peak together.
            for (var round = 0; round < 3; round++)
                pcm = pcm.Limited(Math.Pow(10, NotePeakDb / 20)).NormalisedRms(Math.Pow(10, NoteRmsDb / 20), 1.0);
            pcm = pcm.Limited(Math.Pow(10, NotePeakDb / 20));
            Save(pcm, Path.Combine(Sounds, "notes", $"{index}.ogg"), 100 + index);
        }
    }

    public void BuildSong()
    {
        var src = Path.Combine(repoRoot, "assets-src", "music", "emusicmp4.txt");
        var score = SongScore.Parse(File.ReadAllText(src), src);
        var beats = Math.Ceiling(score.LengthBeats / 4) * 4;
        var midi = Path.Combine(MidiDir, "emusicmp4.mid");
        // Three seconds past the last bar let the reverb ring out; the tail is folded onto the start.
        MidiWriter.Write(midi, score.Tempo, score.Parts, beats + (3 * score.Tempo / 60));
        var pcm = External.RenderMidi(midi, reverb: true, gain: 0.5);
        var loopFrames = (int)Math.Round(beats * 60 / score.Tempo * Pcm.Rate);
        pcm = pcm.Looped(loopFrames).NormalisedRms(Math.Pow(10, SongRmsDb / 20));
        Save(pcm, Path.Combine(Sounds, "emusicmp4.ogg"), 200);
    }

    public void BuildEffects()
    {
        var serial = 300;
        foreach (var (name, pcm) in Effects.All())
            Save(pcm, Path.Combine(Sounds, name + ".ogg"), serial++);
    }

    private static void Save(Pcm pcm, string path, int serial)
    {
        External.EncodeOgg(pcm, path, serial);
        Console.WriteLine($"{Path.GetFileName(path),-14} {pcm.Seconds,5:F2} s  peak {Pcm.Db(pcm.Peak()),6:F1} dBFS  rms {Pcm.Db(pcm.Rms()),6:F1} dBFS");
    }
}
