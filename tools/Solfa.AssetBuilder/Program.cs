/*
 * Runs the one build target named on the command line, or all of them by default, against a
 * repository root taken from --repo or found by search. The exit code is 0 on success, 1 when a
 * build fails with an expected exception and 2 for an unknown target.
 */
using Solfa.AssetBuilder.Audio;
using Solfa.AssetBuilder.Pictures;

// Regenerates the game's sounds and pictures from the sources in assets-src/ and the code of this tool.
// Usage: Solfa.AssetBuilder [sounds|notes|song|effects|pictures|textures|all] [--repo PATH]
var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
var repoIndex = Array.IndexOf(args, "--repo");
// A --repo given last, with no path after it, is ignored and the search is used.
var repo = repoIndex >= 0 && repoIndex + 1 < args.Length ? args[repoIndex + 1] : FindRepoRoot();

try
{
    var sounds = new SoundBuilder(repo);
    switch (what)
    {
        case "notes": sounds.BuildNotes(); break;
        case "song": sounds.BuildSong(); break;
        case "effects": sounds.BuildEffects(); break;
        case "sounds": sounds.BuildAll(); break;
        case "pictures": new PictureBuilder(repo).BuildAll(); break;
        case "textures": TextureChains.WriteFromCommitted(repo); break;
        case "all":
            sounds.BuildAll();
            new PictureBuilder(repo).BuildAll();
            break;
        default:
            Console.Error.WriteLine($"unknown target \"{what}\"; use sounds, notes, song, effects, pictures, textures or all");
            return 2;
    }
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or InvalidDataException)
{
    Console.Error.WriteLine($"asset build failed: {e.Message}");
    return 1;
}

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    // Climbs from the tool's own folder, not the working directory, to the nearest folder holding
    // the solution file; past the drive's root, the working directory is used.
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Solfa.slnx")))
        dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
