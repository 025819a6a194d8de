using NVorbis;

namespace Solfa.Assets.Tests;

/// <summary>Finds the committed assets folder and resolves extension-less resource paths the way the game does.</summary>
public static class AssetFiles
{
    public static readonly string RepoRoot = FindRepoRoot();
    public static readonly string Root = Path.Combine(RepoRoot, "assets");

    private static readonly Dictionary<string, string[]> ExtensionsByKind = new()
    {
        ["Sounds"] = [".ogg", ".wav"],
        ["Pictures"] = [".png"],
    };

    /// <summary>The file a resource path such as "Sounds/notes/3" loads, or null when none exists.</summary>
    public static string? Resolve(string resourcePath)
    {
        var kind = resourcePath.Split('/')[0];
        foreach (var ext in ExtensionsByKind.GetValueOrDefault(kind, []))
        {
            var file = Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>Decodes an Ogg Vorbis file to mono samples at its own rate.</summary>
    public static (float[] Samples, int Rate) DecodeMono(string file)
    {
        using var reader = new VorbisReader(file);
        var channels = reader.Channels;
        var buffer = new float[channels * 4096];
        var mono = new List<float>();
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i + channels <= read; i += channels)
            {
                float sum = 0;
                for (var c = 0; c < channels; c++)
                    sum += buffer[i + c];
                mono.Add(sum / channels);
            }
        }
        return (mono.ToArray(), reader.SampleRate);
    }

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Solfa.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Solfa.slnx above the test binaries");
    }
}
