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
        var folders = Folders.For(o.DataFolder);
        var log = new DebugLog();
        log.AddSink(DebugLog.ConsoleSink());
        try
        {
            log.AddSink(DebugLog.FileSink(folders.LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot write the log file in {folders.Data}: {e.Message}");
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

        // The services are made on a worker while the window opens.
        var preparing = PlatformServices.Prepare(folders, o.Server, log);
        var window = GameWindow.Options(Resources.DefaultRoot());
        window.Preferences = new Preferences(folders.PreferencesFile, log);
        window.Log = log;
        window.Script = script;
        window.RandomSeed = o.Seed;
        window.TargetFps = o.Fps;
        window.Multisampling = o.Multisampling;
        // A scripted run may be recorded: its log says which frame started each sound.
        window.LogSounds = script != null;
        using var host = OpenWindow(window, preparing);
        // A scripted run (a test, a recording) opens no file manager windows. The cloud's files wait for the first frame.
        using var services = preparing.GetAwaiter().GetResult().Attach(host.Runtime, showFolders: script == null, cloudOpensAfter: host.FirstFrameDrawn);
        SolfaGame.Install(host.Runtime);
        host.Runtime.Screens.Register(Sandbox.Name, Sandbox.Build);
        host.Run(screenName);
        return 0;
    }

    static RaylibHost OpenWindow(RaylibHostOptions window, Task<PlatformServices> preparing)
    {
        try
        {
            return new RaylibHost(window);
        }
        catch
        {
            // No window, no game: the services made meanwhile are closed once they are made.
            preparing.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            throw;
        }
    }
}
