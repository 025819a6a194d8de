using Solfa.Engine;
using Solfa.Engine.Raylib;
using Solfa.Game;

namespace Solfa;

public sealed record LaunchOptions(Uri? Server, string? DataFolder, string? Script, string? Screen, int? Seed)
{
    public int Fps { get; init; } = 60;
    public bool? Multisampling { get; init; }
}

/// <summary>Wires the game: folders, log, preferences, platform services, the window.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o)
    {
        var dataFolder = o.DataFolder ?? DebugLog.DefaultFolder();
        var prefsPath = o.DataFolder != null ? Path.Combine(o.DataFolder, "preferences.json") : Preferences.DefaultPath();
        var log = new DebugLog();
        log.AddSink(DebugLog.ConsoleSink());
        try
        {
            log.AddSink(DebugLog.FileSink(Path.Combine(dataFolder, "logs", "solfa.log")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot write the log file in {dataFolder}: {e.Message}");
        }

        InputScript? script = null;
        if (o.Script != null)
        {
            try
            {
                script = InputScript.FromFile(o.Script);
            }
            catch (Exception e) when (e is IOException or FormatException)
            {
                Console.Error.WriteLine($"Cannot use the script {o.Script}: {e.Message}");
                return 2;
            }
        }

        var screenName = o.Screen ?? SolfaGame.FirstScreen;
        if (!SolfaGame.ScreenNames.Contains(screenName) && screenName != Sandbox.Name)
        {
            Console.Error.WriteLine($"No screen named \"{screenName}\". Screens: {string.Join(", ", SolfaGame.ScreenNames)}, {Sandbox.Name}.");
            return 2;
        }

        using var host = new RaylibHost(new RaylibHostOptions
        {
            ResourceRoot = Resources.DefaultRoot(),
            Preferences = new Preferences(prefsPath, log),
            Log = log,
            Script = script,
            RandomSeed = o.Seed,
            TargetFps = o.Fps,
            Multisampling = o.Multisampling,
            // A scripted run may be recorded: its log says which frame started each sound.
            LogSounds = script != null,
        });
        using var services = PlatformServices.Install(host.Runtime, dataFolder, o.Server, ExportFolder(o.DataFolder),
            // A scripted run (a test, a recording) opens no file manager windows.
            showFolders: script == null);
        SolfaGame.Install(host.Runtime);
        host.Runtime.Screens.Register(Sandbox.Name, Sandbox.Build);
        host.Run(screenName);
        return 0;
    }

    /// <summary>Where the progress page saves its exports: the user's documents, or beside the data given with --data.</summary>
    static string? ExportFolder(string? dataFolder)
    {
        if (dataFolder != null) return Path.Combine(dataFolder, "exports");
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return documents.Length > 0 ? Path.Combine(documents, "Solfa") : null;
    }
}
