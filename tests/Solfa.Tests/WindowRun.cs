using System.Diagnostics;
using Raylib_cs;

namespace Solfa.Tests;

/// <summary>
/// Runs the real game in a window with an input script and reads back its screenshots. Needs a
/// display: the one in DISPLAY, else a virtual one through xvfb-run; skipped when there is neither.
/// </summary>
static class WindowRun
{
    public static string NewFolder() => Directory.CreateTempSubdirectory("solfa-window").FullName;

    public static (int Exit, string Output) Play(string folder, string script, params string[] args) =>
        PlayWith(null, folder, script, args);

    /// <summary>As <see cref="Play"/>, with extra environment variables for the game (a sound server, say).</summary>
    public static (int Exit, string Output) PlayWith(IReadOnlyDictionary<string, string>? environment, string folder, string script, params string[] args) =>
        PlayWatching(environment, null, folder, script, args);

    /// <summary>As <see cref="PlayWith"/>, telling <paramref name="onLine"/> each line the game writes as it writes it (on a reader thread).</summary>
    public static (int Exit, string Output) PlayWatching(IReadOnlyDictionary<string, string>? environment, Action<string>? onLine, string folder, string script, params string[] args)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = File.Exists("/usr/bin/xvfb-run");
        Skip.IfNot(hasDisplay || xvfb, "No display and no xvfb-run: the window cannot open here.");

        var scriptFile = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptFile, script);
        var (program, gameArgs) = Game();
        gameArgs.AddRange(["--script", scriptFile, "--data", Path.Combine(folder, "data")]);
        if (!args.Contains("--seed")) gameArgs.AddRange(["--seed", "7"]);
        gameArgs.AddRange(args);

        var psi = hasDisplay ? new ProcessStartInfo(program) : new ProcessStartInfo("xvfb-run");
        if (!hasDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", program }) psi.ArgumentList.Add(a);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = folder;
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = onLine is null ? p.StandardOutput.ReadToEndAsync() : Task.Run(() => ReadLines(p.StandardOutput, onLine));
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish its script in 10 minutes (a busy machine draws the window slowly; script time is frame time).");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The game these tests run: the published program that SOLFA_PUBLISHED_GAME names, so that the same tests
    /// check what ships (compiled ahead of time), else the build beside the tests.
    /// </summary>
    public static (string Program, List<string> Args) Game() =>
        Environment.GetEnvironmentVariable("SOLFA_PUBLISHED_GAME") is { Length: > 0 } published
            ? (published, [])
            : ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Solfa.dll")]);

    static string ReadLines(StreamReader reader, Action<string> onLine)
    {
        var all = new System.Text.StringBuilder();
        while (reader.ReadLine() is { } line)
        {
            all.AppendLine(line);
            onLine(line);
        }
        return all.ToString();
    }

    /// <summary>Width, height, number of distinct colours and the colour at a design point of a screenshot.</summary>
    public static unsafe (int Width, int Height, int Colours, Func<int, int, (byte R, byte G, byte B)> At) Read(string png)
    {
        Assert.True(File.Exists(png), $"No screenshot at {png}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(png);
        var colours = Raylib.LoadImageColors(image);
        var w = image.Width;
        var h = image.Height;
        var pixels = new (byte, byte, byte)[w * h];
        var distinct = new HashSet<int>();
        for (var i = 0; i < w * h; i++)
        {
            var c = colours[i];
            pixels[i] = (c.R, c.G, c.B);
            distinct.Add(c.R << 16 | c.G << 8 | c.B);
        }
        Raylib.UnloadImageColors(colours);
        Raylib.UnloadImage(image);
        return (w, h, distinct.Count, (x, y) => pixels[y * w + x]);
    }
}
