/*
 * Turns a piece in text notation into parts whose notes are timed in beats, ready for MidiWriter.
 * Parse walks the text line by line: tempo, define and part lines set state, while the words of
 * other lines are flattened by Expand and turned into notes by AddTokens. Each part has its own
 * cursor and default velocity, so successive note lines continue where the previous one ended. A
 * part line must come before the first notes, and a group must be defined before a note line uses
 * it.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Solfa.AssetBuilder.Audio;

/// <summary>A piece written in the small text notation of assets-src/music (described at the top of each file).</summary>
public sealed partial class SongScore
{
    public double Tempo { get; private set; } = 120;
    public List<Part> Parts { get; } = [];
    /// <summary>
    /// Measures to the end of the last sounding note, so a closing rest adds nothing. A final
    /// quarter note at beat 15 gives 15.95, which SoundBuilder rounds up to 16. No parts or no
    /// notes gives 0.
    /// </summary>
    public double LengthBeats => Parts.Count == 0 ? 0 : Parts.Max(p => p.Notes.Count == 0 ? 0 : p.Notes.Max(n => n.Beat + n.Length));

    /// <summary>
    /// Part is a record and compares by value, but its Notes list compares by reference. Two parts
    /// with identical settings therefore stay separate keys, and adding notes does not change a
    /// key's hash.
    /// </summary>
    private readonly Dictionary<Part, double> cursor = [];
    private readonly Dictionary<Part, int> velocity = [];

    public static SongScore Parse(string text, string source)
    {
        var score = new SongScore();
        var macros = new Dictionary<string, string>();
        Part? current = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trim also removes the carriage return that splitting on '\n' leaves behind in text
            // with Windows line ends.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
                continue;
            var words = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (words[0])
                {
                    case "tempo":
                        score.Tempo = double.Parse(words[1], CultureInfo.InvariantCulture);
                        break;
                    case "define":
                        // The body is stored unexpanded, so groups named inside it are looked up
                        // only when a note line uses it. Defining a name again replaces the
                        // earlier body for later lines.
                        macros[words[1]] = string.Join(' ', words.Skip(2));
                        break;
                    case "part":
                        current = score.StartPart(words[1], words.Skip(2));
                        break;
                    default:
                        if (current is null)
                            throw new FormatException("notes before the first part");
                        score.AddTokens(current, Expand(words, macros, 0));
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException)
            {
                // A missing word surfaces as an index error and a missing channel as a key error,
                // so both are reported like a malformed number, with the source and line. The
                // first such error ends the parse.
                throw new FormatException($"{source}:{lineNo}: {e.Message}", e);
            }
        }
        return score;
    }

    private Part StartPart(string name, IEnumerable<string> settings)
    {
        var kv = settings.Select(s => s.Split('=')).ToDictionary(a => a[0], a => int.Parse(a[1], CultureInfo.InvariantCulture));
        // Only channel is required; it counts from 0, as MidiWriter adds 1.
        var part = new Part(name, kv["channel"], kv.GetValueOrDefault("program"), kv.GetValueOrDefault("volume", 100), kv.GetValueOrDefault("pan", 64), []);
        Parts.Add(part);
        cursor[part] = 0;
        velocity[part] = kv.GetValueOrDefault("velocity", 90);
        return part;
    }

    private static List<string> Expand(IEnumerable<string> words, Dictionary<string, string> macros, int depth)
    {
        // Stops a group that refers to itself, directly or through others, from recursing without
        // end.
        if (depth > 16)
            throw new FormatException("macros nest too deeply");
        var result = new List<string>();
        foreach (var w in words)
        {
            // Bar lines are only for the reader: they are dropped without checking that a bar adds
            // up.
            if (w == "|")
                continue;
            var (body, times) = SplitTimes(w);
            for (var i = 0; i < times; i++)
            {
                if (body.StartsWith('@'))
                {
                    if (!macros.TryGetValue(body[1..], out var m))
                        throw new FormatException($"unknown group {body}");
                    result.AddRange(Expand(m.Split(' ', StringSplitOptions.RemoveEmptyEntries), macros, depth + 1));
                }
                else
                {
                    result.Add(body);
                }
            }
        }
        return result;
    }

    private static (string Body, int Times) SplitTimes(string token)
    {
        var star = token.LastIndexOf('*');
        return star < 0 ? (token, 1) : (token[..star], int.Parse(token[(star + 1)..], CultureInfo.InvariantCulture));
    }

    private void AddTokens(Part part, List<string> tokens)
    {
        foreach (var token in tokens)
        {
            var m = TokenPattern().Match(token);
            if (!m.Success)
                throw new FormatException($"cannot read note \"{token}\"");
            var length = m.Groups["len"].Value switch
            {
                "w" => 4.0,
                "h" => 2.0,
                "q" => 1.0,
                "e" => 0.5,
                _ => 0.25,
            };
            if (m.Groups["dot"].Success)
                length *= 1.5;
            var vel = m.Groups["vel"].Success ? int.Parse(m.Groups["vel"].Value, CultureInfo.InvariantCulture) : velocity[part];
            var pitches = m.Groups["pitch"].Value;
            if (pitches != "r")
            {
                // Chord notes share one start, and each sounds for 95% of its written length,
                // leaving a gap before a repeated key. "C4+E4/q." at beat 2 gives two notes of
                // 1.425 beats and moves the cursor to 3.5.
                foreach (var p in pitches.Split('+'))
                    part.Notes.Add(new NoteEvent(cursor[part], length * 0.95, Key(p), vel));
            }
            // Advances by the full written length, for rests as well, so the shortened notes do
            // not shift the beat.
            cursor[part] += length;
        }
    }

    /// <summary>MIDI key of a note name such as C4 (60), F#5 or Bb3, or a plain key number.</summary>
    public static int Key(string pitch)
    {
        if (int.TryParse(pitch, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return n;
        var m = PitchPattern().Match(pitch);
        if (!m.Success)
            throw new FormatException($"cannot read pitch \"{pitch}\"");
        // The position in the string is the semitone above C, with spaces standing for the black
        // keys. Bb3 gives 12 * (3 + 1) + 11 - 1 = 58.
        var step = "C D EF G A B".IndexOf(m.Groups[1].Value[0], StringComparison.Ordinal);
        var accidental = m.Groups[2].Value switch { "#" => 1, "b" => -1, _ => 0 };
        return (12 * (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) + 1)) + step + accidental;
    }

    /// <summary>
    /// The pitch part is matched loosely here; Key does the strict check of each name in a chord.
    /// </summary>
    [GeneratedRegex(@"^(?<pitch>r|[A-G0-9#b+]+)/(?<len>[whqes])(?<dot>\.)?(!(?<vel>\d+))?$")]
    private static partial Regex TokenPattern();

    [GeneratedRegex(@"^([A-G])(#|b)?(-?\d)$")]
    private static partial Regex PitchPattern();
}
