using System.CommandLine;
using Solfa;
using Solfa.Engine;
using Solfa.Engine.Raylib;
using Solfa.Game;

// The command line: everything has a default, so `dotnet run --project src/Solfa` just plays.
var server = new Option<string?>("--server") { Description = "Play against a score server (http://host:port) instead of the cloud embedded in the game." };
var data = new Option<DirectoryInfo?>("--data") { Description = "Keep preferences, logs and the embedded cloud in this folder instead of the user's folders." };
var script = new Option<FileInfo?>("--script") { Description = "Play the game from an input script (tests and screenshots); quits when it ends." };
var screen = new Option<string?>("--screen") { Description = "Open this screen instead of \"Login\" (development)." };
var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers so a script replays the same game." };
var fps = new Option<int>("--fps") { Description = "Frames per second to wait for (60); 0 draws as fast as it can, without vsync (measuring).", DefaultValueFactory = _ => 60 };
var multisampling = new Option<bool?>("--multisampling") { Description = "Smooth edges with 4x multisampling (true or false); by default chosen for the graphics card on the first start and kept." };
var root = new RootCommand("Solfa: learn to read and hear music with do, re, mi, fa, sol, la, si.") { server, data, script, screen, seed, fps, multisampling };
root.SetAction(parse =>
{
    Uri? serverUri = null;
    if (parse.GetValue(server) is { } text
        && (!Uri.TryCreate(text, UriKind.Absolute, out serverUri) || serverUri.Scheme is not ("http" or "https")))
    {
        Console.Error.WriteLine($"--server needs an address such as http://127.0.0.1:5080, not \"{text}\".");
        return 2;
    }
    if (parse.GetValue(fps) < 0)
    {
        Console.Error.WriteLine("--fps needs 0 (as fast as possible) or a number of frames per second.");
        return 2;
    }
    return Launcher.Run(new LaunchOptions(
        serverUri, parse.GetValue(data)?.FullName, parse.GetValue(script)?.FullName, parse.GetValue(screen), parse.GetValue(seed))
    {
        Fps = parse.GetValue(fps),
        Multisampling = parse.GetValue(multisampling),
    });
});
return root.Parse(args).Invoke();
