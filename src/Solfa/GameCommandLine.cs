using System.CommandLine;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Solfa;

/// <summary>What the command line asked for, before it is checked.</summary>
sealed record CommandLineValues(string? Server, string? Data, string? Script, string? Screen, int? Seed, int Fps, bool? Multisampling);

/// <summary>
/// The command line: everything has a default, so `dotnet run --project src/Solfa` just plays. A plain line
/// (no arguments, or only the game's own options each given once as "--name value") is read directly: building
/// the full parser compiles its generic options at start, about ten milliseconds before the window can open.
/// Anything else (help, version, errors, other spellings) goes to the full parser, which says what is wrong.
/// </summary>
static class GameCommandLine
{
    public static int Run(string[] args) =>
        TryPlain(args) is { } values ? Launch(values) : RunFull(args);

    /// <summary>The values of a plain line, or null when the full parser must read it.</summary>
    public static CommandLineValues? TryPlain(IReadOnlyList<string> args)
    {
        if (args.Count % 2 != 0) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var values = new CommandLineValues(null, null, null, null, null, 60, null);
        for (var i = 0; i < args.Count; i += 2)
        {
            var (name, value) = (args[i], args[i + 1]);
            // Options, response files and directives are the full parser's to read.
            if (value.Length == 0 || value[0] is '-' or '@' || !seen.Add(name)) return null;
            switch (name)
            {
                case "--server": values = values with { Server = value }; break;
                case "--data": values = values with { Data = new DirectoryInfo(value).FullName }; break;
                case "--script": values = values with { Script = new FileInfo(value).FullName }; break;
                case "--screen": values = values with { Screen = value }; break;
                case "--seed" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed): values = values with { Seed = seed }; break;
                case "--fps" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps): values = values with { Fps = fps }; break;
                case "--multisampling" when bool.TryParse(value, out var on): values = values with { Multisampling = on }; break;
                default: return null;
            }
        }
        return values;
    }

    /// <summary>The full parser's reading of a line that parses, or null (for tests: both readings must agree).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static CommandLineValues? ParseFull(string[] args)
    {
        CommandLineValues? read = null;
        var root = Build(values => { read = values; return 0; });
        var parse = root.Parse(args);
        return parse.Errors.Count == 0 && ReferenceEquals(parse.Action, root.Action) && parse.Invoke() == 0 ? read : null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RunFull(string[] args) => Build(Launch).Parse(args).Invoke();

    static RootCommand Build(Func<CommandLineValues, int> run)
    {
        var server = new Option<string?>("--server") { Description = "Play against a score server (http://host:port) instead of the cloud embedded in the game." };
        var data = new Option<DirectoryInfo?>("--data") { Description = "Keep preferences, logs and the embedded cloud in this folder instead of the user's folders." };
        var script = new Option<FileInfo?>("--script") { Description = "Play the game from an input script (tests and screenshots); quits when it ends." };
        var screen = new Option<string?>("--screen") { Description = "Open this screen instead of \"Login\" (development)." };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers so a script replays the same game." };
        var fps = new Option<int>("--fps") { Description = "Frames per second to wait for (60); 0 draws as fast as it can, without vsync (measuring).", DefaultValueFactory = _ => 60 };
        var multisampling = new Option<bool?>("--multisampling") { Description = "Smooth edges with 4x multisampling (true or false); by default chosen for the graphics card on the first start and kept." };
        var root = new RootCommand("Solfa: learn to read and hear music with do, re, mi, fa, sol, la, si.") { server, data, script, screen, seed, fps, multisampling };
        // --version says the release and the commit it was built from, in one line a bug report can quote.
        foreach (var option in root.Options)
        {
            if (option is not VersionOption version) continue;
            version.Action = new VersionLine();
        }
        root.SetAction(parse => run(new CommandLineValues(
            parse.GetValue(server), parse.GetValue(data)?.FullName, parse.GetValue(script)?.FullName, parse.GetValue(screen),
            parse.GetValue(seed), parse.GetValue(fps), parse.GetValue(multisampling))));
        return root;
    }

    static int Launch(CommandLineValues values)
    {
        Uri? serverUri = null;
        if (values.Server is { } text
            && (!Uri.TryCreate(text, UriKind.Absolute, out serverUri) || serverUri.Scheme is not ("http" or "https")))
        {
            Console.Error.WriteLine($"--server needs an address such as http://127.0.0.1:5080, not \"{text}\".");
            return 2;
        }
        if (values.Fps < 0)
        {
            Console.Error.WriteLine("--fps needs 0 (as fast as possible) or a number of frames per second.");
            return 2;
        }
        return Launcher.Run(new LaunchOptions(serverUri, values.Data, values.Script, values.Screen, values.Seed)
        {
            Fps = values.Fps,
            Multisampling = values.Multisampling,
        });
    }

    sealed class VersionLine : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.WriteLine(AppVersion.Line);
            return 0;
        }
    }
}
