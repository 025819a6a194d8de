using System.Diagnostics;
using System.Globalization;
using Solfa;
using Solfa.Engine;
using Solfa.Engine.Raylib;
using Solfa.Frame.Bench;
using Solfa.Game;

// The frame bench: every real screen of the game drawn uncapped in the window, beside raw raylib drawing the
// same pictures and raw raylib drawing a bare scene, each row in a fresh process, the rows alternating over
// several rounds; medians and ratios to the anchors of the same run. Optionally the start: launch to the first
// drawn login frame of a published game, beside a bare raylib window.
//
//   dotnet run -c Release --project bench/Solfa.Frame.Bench -- [--rounds 7] [--multisampling] [--rows a,b] [--shots DIR] [--start DIR] [--size WxH]
//
// --start DIR[,DIR…] times DIR/Solfa (a published game; several are alternated with each other; DIR+msaa starts
// that one with multisampling; DIR+again is a returning player's start, in the folder a first start left; the
// timed start reads no script and is ended once it has logged its first frame) beside a bare window and a raw window that draws a backdrop, a panel and a text; --shots DIR saves each row's last frame; --size opens the
// game's window at another size (the raw anchors stay at 1280x720).
var culture = CultureInfo.InvariantCulture;
string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
var msaa = args.Contains("--multisampling");
var size = Arg("--size")?.Split('x') is [var sw, var sh] ? (int.Parse(sw, culture), int.Parse(sh, culture)) : (Screen.DesignWidth, Screen.DesignHeight);
var assets = Resources.DefaultRoot();

if (Arg("--row") is { } row)
{
    var shot = Arg("--shot");
    var result = row switch
    {
        "raw-same" => RawScenes.Same(assets, msaa, shot),
        "raw-bare" => RawScenes.Bare(assets, msaa, shot),
        "start-bare" => RawScenes.Start(),
        "start-drawn" => RawScenes.StartDrawn(assets),
        _ => Measure(RealScreens.ByName(row), msaa, size, shot),
    };
    Console.WriteLine(string.Create(culture, $"ROW {row} {result.Item1:F4} {result.Item2:F1}"));
    return 0;
}

var rounds = int.Parse(Arg("--rounds") ?? "7", culture);
var rows = Arg("--rows") is { } only ? only.Split(',', StringSplitOptions.RemoveEmptyEntries) : [.. RealScreens.All.Select(s => s.Name), "raw-same", "raw-bare"];
var shots = Arg("--shots");
var starts = Arg("--start")?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [];
if (shots != null) Directory.CreateDirectory(shots);
var plan = rows.Select(r => (Name: r, Start: false)).ToList();
foreach (var dir in starts) plan.Add(("start:" + dir, true));
if (starts.Length > 0)
{
    plan.Add(("start-bare", true));
    plan.Add(("start-drawn", true));
}
var samples = plan.ToDictionary(p => p.Name, _ => new List<(double, double)>());
for (var round = 0; round < rounds; round++)
{
    foreach (var (name, isStart) in plan)
    {
        var value = name.StartsWith("start:", StringComparison.Ordinal) ? StartGame(name["start:".Length..]) : Child(name, shots != null && round == rounds - 1 ? Path.Combine(shots, name + ".png") : null);
        samples[name].Add(value);
        Console.Error.WriteLine(string.Create(culture, $"round {round + 1}/{rounds} {name}: {value.Item1:F3} {value.Item2:F1}"));
    }
}

static double Median(IEnumerable<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

Console.WriteLine($"Frame bench, {rounds} alternating rounds, multisampling {(msaa ? "4x" : "off")}, medians:");
Console.WriteLine("| Row | ms/frame | B/frame | × raw same | × raw bare |");
Console.WriteLine("|---|---|---|---|---|");
double? same = samples.TryGetValue("raw-same", out var sv) ? Median(sv.Select(v => v.Item1)) : null;
double? bare = samples.TryGetValue("raw-bare", out var bv) ? Median(bv.Select(v => v.Item1)) : null;
foreach (var (name, isStart) in plan.Where(p => !p.Start))
{
    var ms = Median(samples[name].Select(v => v.Item1));
    var bytes = Median(samples[name].Select(v => v.Item2));
    Console.WriteLine(string.Create(culture, $"| {name} | {ms:F3} | {bytes:F0} | {(same is { } a ? (ms / a).ToString("F2", culture) : "-")} | {(bare is { } b ? (ms / b).ToString("F2", culture) : "-")} |"));
}
if (starts.Length > 0)
{
    var bms = Median(samples["start-bare"].Select(v => v.Item1));
    var bmb = Median(samples["start-bare"].Select(v => v.Item2));
    Console.WriteLine();
    Console.WriteLine("| Start to the first frame | ms | MiB resident | × bare ms | × bare MiB |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var dir in starts)
    {
        var gms = Median(samples["start:" + dir].Select(v => v.Item1));
        var gmb = Median(samples["start:" + dir].Select(v => v.Item2));
        Console.WriteLine(string.Create(culture, $"| game in {dir} (login) | {gms:F0} | {gmb:F1} | {gms / bms:F2} | {gmb / bmb:F2} |"));
    }
    Console.WriteLine(string.Create(culture, $"| bare raylib window | {bms:F0} | {bmb:F1} | 1.00 | 1.00 |"));
    var dms = Median(samples["start-drawn"].Select(v => v.Item1));
    var dmb = Median(samples["start-drawn"].Select(v => v.Item2));
    Console.WriteLine(string.Create(culture, $"| raylib window drawing a backdrop, a panel and a text | {dms:F0} | {dmb:F1} | {dms / bms:F2} | {dmb / bmb:F2} |"));
}
return 0;

(double, double) Child(string name, string? shot)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
    // Under "dotnet bench.dll" the process path is dotnet itself.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solfa.Frame.Bench.dll"));
    foreach (var a in new[] { "--row", name }) psi.ArgumentList.Add(a);
    if (msaa) psi.ArgumentList.Add("--multisampling");
    if (Arg("--size") is { } wxh) { psi.ArgumentList.Add("--size"); psi.ArgumentList.Add(wxh); }
    if (shot != null) { psi.ArgumentList.Add("--shot"); psi.ArgumentList.Add(shot); }
    return Parse(Run(psi), "ROW " + name + " ");
}

(double, double) StartGame(string entry)
{
    var folder = entry;
    bool Suffix(string s)
    {
        if (!folder.EndsWith(s, StringComparison.Ordinal)) return false;
        folder = folder[..^s.Length];
        return true;
    }
    // "+again": a returning player's start, in the data folder a first start left (its preferences, its log).
    var again = Suffix("+again");
    var withMsaa = Suffix("+msaa") || msaa;
    var data = Directory.CreateTempSubdirectory("solfa-start").FullName;
    var script = Path.Combine(data, "quit.txt");
    File.WriteAllText(script, "quit\n");
    var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Solfa.exe" : "Solfa");
    ProcessStartInfo Start(bool scripted)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data", data, "--multisampling", withMsaa ? "true" : "false" }) psi.ArgumentList.Add(a);
        if (scripted) foreach (var a in new[] { "--script", script }) psi.ArgumentList.Add(a);
        return psi;
    }
    // The first start a returning player had ends as a player ends it (its window placement saved).
    if (again) Run(Start(scripted: true));
    // The timed start is a player's (no script to read) and ends once it has said its first frame.
    var line = FirstFrameLine(Start(scripted: false));
    Directory.Delete(data, recursive: true);
    var words = line[line.IndexOf("First frame drawn", StringComparison.Ordinal)..].Split(' ');
    return (double.Parse(words[3], culture), double.Parse(words[7], culture));
}

static string FirstFrameLine(ProcessStartInfo psi)
{
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    var seen = new System.Text.StringBuilder();
    var reading = Task.Run(() =>
    {
        while (p.StandardOutput.ReadLine() is { } l)
        {
            seen.AppendLine(l);
            if (l.Contains("First frame drawn", StringComparison.Ordinal)) return l;
        }
        return null;
    });
    var line = reading.Wait(TimeSpan.FromSeconds(60)) ? reading.Result : null;
    p.Kill(entireProcessTree: true);
    p.WaitForExit();
    return line ?? throw new InvalidOperationException($"{psi.FileName} logged no first frame:\n{seen}\n{(err.IsCompleted ? err.Result : "")}");
}

static string Run(ProcessStartInfo psi)
{
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} failed ({p.ExitCode}):\n{output}\n{err.Result}");
    return output;
}

static (double, double) Parse(string output, string prefix)
{
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
        ?? throw new InvalidOperationException("No result in:\n" + output);
    var parts = line[prefix.Length..].Trim().Split(' ');
    return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
}

// One real screen in the game's own window, as the program wires it, drawn as fast as the window can.
static (double, double) Measure(RealScreen screen, bool msaa, (int W, int H) size, string? shot)
{
    var data = Directory.CreateTempSubdirectory("solfa-frame").FullName;
    try
    {
        var log = new DebugLog();
        var prefs = new Preferences(Path.Combine(data, "preferences.json"), log);
        if (screen.Offline) prefs.SetInt("offline", 1);
        var window = GameWindow.Options(Resources.DefaultRoot());
        (window.Preferences, window.Log, window.TargetFps, window.Multisampling, window.RandomSeed, window.Width, window.Height) = (prefs, log, 0, msaa, 11, size.W, size.H);
        using var host = new RaylibHost(window);
        using var services = PlatformServices.Install(host.Runtime, Folders.For(data), null);
        SolfaGame.Install(host.Runtime);
        var runtime = host.Runtime;
        runtime.LoadScreen(screen.First);
        bool RunUntil(Func<bool> done)
        {
            // Rounds wait in real seconds, and an uncapped frame may take only a few milliseconds.
            var waited = Stopwatch.StartNew();
            for (var i = 0; i < 1200 || waited.Elapsed < TimeSpan.FromSeconds(30); i++)
            {
                if (done()) return true;
                if (!host.Frame()) return false;
            }
            return done();
        }
        RunUntil(() => runtime.CurrentScreen == screen.First);
        screen.Prepare?.Invoke(runtime, RunUntil);
        // Warm: every list at its steady size, and the adverts' delayed loads landed.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < RawScenes.Warm || warm.Elapsed < TimeSpan.FromSeconds(2); i++) host.Frame();
        if (runtime.CurrentScreen != screen.Shown) throw new InvalidOperationException($"{screen.Name} shows \"{runtime.CurrentScreen}\", not \"{screen.Shown}\".");
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < RawScenes.Timed; i++) host.Frame();
        var ms = sw.Elapsed.TotalMilliseconds / RawScenes.Timed;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc) / (double)RawScenes.Timed;
        if (shot != null) host.Screenshot(shot);
        return (ms, bytes);
    }
    finally
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
