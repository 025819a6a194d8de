using System.Globalization;
using System.Numerics;
using Solfa.Engine.UI;

namespace Solfa.Engine;

/// <summary>
/// Drives a running game from a text script, one command per line, so that the real window can
/// be played by a test: <c>wait SECONDS</c>, <c>tap PATH</c>, <c>click X Y</c>, <c>key NAME</c> (also
/// <c>key shift+tab</c>, <c>key 1</c>, <c>key -</c>),
/// <c>type TEXT</c>, <c>hold KEY</c>, <c>release KEY</c>, <c>joystick H V</c>, <c>joystick off</c>,
/// <c>screenshot FILE</c>, <c>log TEXT</c>, <c>quit</c>. Lines starting with # are comments.
/// Waits count frame time, so a fixed-step host replays a script the same way every time.
/// </summary>
public sealed class InputScript
{
    readonly List<(int Line, string Verb, string Arg)> commands = [];
    int next;
    double waitUntil = -1;
    readonly List<Action<Input>> release = [];

    public InputScript(IEnumerable<string> lines)
    {
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var verb = space < 0 ? line : line[..space];
            var arg = space < 0 ? "" : line[(space + 1)..].Trim();
            if (!Verbs.Contains(verb)) throw new FormatException($"Script line {n}: unknown command \"{verb}\".");
            commands.Add((n, verb, arg));
        }
    }

    static readonly HashSet<string> Verbs = ["wait", "tap", "click", "key", "type", "hold", "release", "joystick", "screenshot", "log", "quit"];

    public static InputScript FromFile(string path) => new(File.ReadAllLines(path));

    public bool Finished => next >= commands.Count && release.Count == 0;

    /// <summary>Asked for by a <c>screenshot</c> command; the host takes it after drawing the frame.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Applies the script to the input of the coming frame. Call after the host's own input was read.</summary>
    public void BeforeFrame(Runtime runtime)
    {
        var input = runtime.Input;
        if (release.Count > 0)
        {
            // A release gets a frame of its own, so that it lands where its press did.
            foreach (var r in release) r(input);
            release.Clear();
            return;
        }
        while (next < commands.Count)
        {
            if (waitUntil >= 0)
            {
                if (runtime.Time.RealNow + 1e-9 < waitUntil) return;
                waitUntil = -1;
            }
            var (line, verb, arg) = commands[next++];
            try
            {
                if (!Run(runtime, verb, arg)) return;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                // Typed text may be a password: only the verb goes to the log.
                runtime.Log.Error($"Script line {line} ({(verb == "type" ? verb : verb + " " + arg)}): {e.Message}");
            }
        }
    }

    /// <summary>Runs one command; false when the rest must wait for later frames.</summary>
    bool Run(Runtime runtime, string verb, string arg)
    {
        var input = runtime.Input;
        switch (verb)
        {
            case "wait":
                waitUntil = runtime.Time.RealNow + double.Parse(arg, CultureInfo.InvariantCulture);
                return false;
            case "tap":
                var e = runtime.FindAny(arg) ?? throw new InvalidOperationException($"no entity \"{arg}\"");
                Press(input, runtime.ScreenPointOf(e) ?? throw new InvalidOperationException($"\"{arg}\" has no place on the screen"));
                return false;
            case "click":
                var xy = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                Press(input, new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
                return false;
            case "key":
                var plus = arg.LastIndexOf('+');
                // "shift+tab" holds the modifier with the key; a lone "+" or "=" is a key of its own.
                var modifier = plus > 0 ? ParseKey(arg[..plus]) : Key.None;
                var key = ParseKey(plus > 0 ? arg[(plus + 1)..] : arg);
                if (modifier != Key.None) input.KeyDown(modifier);
                input.KeyDown(key);
                release.Add(i =>
                {
                    i.KeyUp(key);
                    if (modifier != Key.None) i.KeyUp(modifier);
                });
                return false;
            case "type":
                foreach (var c in arg) input.Type(c);
                return false;
            case "hold":
                input.KeyDown(ParseKey(arg));
                return true;
            case "release":
                input.KeyUp(ParseKey(arg));
                return true;
            case "joystick":
                Vector2? forced = null;
                if (arg != "off")
                {
                    var hv = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    forced = new Vector2(float.Parse(hv[0], CultureInfo.InvariantCulture), float.Parse(hv[1], CultureInfo.InvariantCulture));
                }
                runtime.ForEachComponent<Joystick>(j => j.Forced = forced);
                return true;
            case "screenshot":
                PendingScreenshot = arg;
                return false;
            case "log":
                runtime.Log.Info("[script] " + arg);
                return true;
            case "quit":
                runtime.Quit();
                return false;
        }
        return true;
    }

    void Press(Input input, Vector2 p)
    {
        input.SetPointer(p, true);
        release.Add(i => i.SetPointer(p, false));
    }

    /// <summary>A key by its name ("Tab", "Enter", "A"), a digit or sign as typed ("1", "-", "="), or "shift" and "ctrl".</summary>
    public static Key ParseKey(string name) => name.ToLowerInvariant() switch
    {
        "shift" => Key.LeftShift,
        "ctrl" or "control" => Key.LeftControl,
        "-" => Key.Minus,
        "=" => Key.Equal,
        [var c] when c is >= '0' and <= '9' => Key.Digit0 + (c - '0'),
        _ when !int.TryParse(name, out _) && Enum.TryParse<Key>(name, ignoreCase: true, out var k) => k,
        _ => throw new FormatException($"unknown key \"{name}\""),
    };
}
