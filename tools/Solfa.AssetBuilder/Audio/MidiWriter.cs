using NAudio.Midi;

namespace Solfa.AssetBuilder.Audio;

/// <summary>One note of a part: start and length in beats (quarter notes).</summary>
public readonly record struct NoteEvent(double Beat, double Length, int Key, int Velocity);

/// <summary>One instrument part of a piece: its MIDI channel, General MIDI program, volume and pan.</summary>
public sealed record Part(string Name, int Channel, int Program, int Volume, int Pan, List<NoteEvent> Notes);

/// <summary>Writes parts to a type-1 MIDI file, the input the SoundFont synthesiser renders.</summary>
public static class MidiWriter
{
    private const int TicksPerBeat = 480;

    public static void Write(string path, double tempo, IReadOnlyList<Part> parts, double endBeat)
    {
        var events = new MidiEventCollection(1, TicksPerBeat);
        long Ticks(double beat) => (long)Math.Round(beat * TicksPerBeat);
        var endTick = Ticks(endBeat);

        var conductor = new List<MidiEvent>
        {
            new TempoEvent((int)Math.Round(60_000_000 / tempo), 0),
            new TimeSignatureEvent(0, 4, 2, 24, 8),
        };
        conductor.Add(new MetaEvent(MetaEventType.EndTrack, 0, endTick));
        events.AddTrack(conductor);

        foreach (var part in parts)
        {
            var ch = part.Channel + 1; // NAudio numbers channels from 1
            var track = new List<MidiEvent>
            {
                new TextEvent(part.Name, MetaEventType.SequenceTrackName, 0),
                new ControlChangeEvent(0, ch, MidiController.MainVolume, part.Volume),
                new ControlChangeEvent(0, ch, MidiController.Pan, part.Pan),
            };
            if (part.Channel != 9)
                track.Add(new PatchChangeEvent(0, ch, part.Program));
            foreach (var n in part.Notes.OrderBy(n => n.Beat))
            {
                var on = new NoteOnEvent(Ticks(n.Beat), ch, n.Key, n.Velocity, (int)(Ticks(n.Beat + n.Length) - Ticks(n.Beat)));
                track.Add(on);
                track.Add(on.OffEvent!);
            }
            // A last harmless event keeps the synthesiser running until the tail has rung out.
            track.Add(new ControlChangeEvent(endTick, ch, MidiController.Expression, 127));
            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, endTick));
            events.AddTrack(track.OrderBy(e => e.AbsoluteTime).ToList());
        }
        events.PrepareForExport();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        MidiFile.Export(path, events);
    }
}
