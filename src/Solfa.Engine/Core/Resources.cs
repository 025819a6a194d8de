namespace Solfa.Engine;

/// <summary>Loads pictures for a host; the headless one only reads sizes.</summary>
public interface IPictureLoader
{
    /// <summary>Returns the backend texture (or null) and the size; (0, 0) when the file cannot be read. Must not throw.</summary>
    object? Load(string file, out int width, out int height);
}

/// <summary>
/// The game's resources by path ("Sounds/click", "Pictures/ui/button", a template's name): sounds and
/// pictures from files under the resource folder, object templates from code. The same path
/// gives the same object every time. A missing resource loads empty, with one log line.
/// </summary>
public sealed class Resources
{
    static readonly string[] SoundExtensions = [".ogg", ".wav", ".mp3"];

    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Entity>> templateBuilders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entity> templates = new(StringComparer.Ordinal);
    readonly Runtime runtime;

    internal Resources(Runtime runtime, string root)
    {
        this.runtime = runtime;
        Root = root;
    }

    /// <summary>The folder that holds the resource files.</summary>
    public string Root { get; }

    /// <summary>The usual resource folder: "assets" beside the program.</summary>
    public static string DefaultRoot() => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The file behind a path, trying the given extensions; null when none exists or the path leaves the folder.</summary>
    public string? FileFor(string path, params string[] extensions)
    {
        if (path.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var f = System.IO.Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public AudioClip Clip(string path)
    {
        if (clips.TryGetValue(path, out var clip)) return clip;
        var file = FileFor(path, SoundExtensions);
        object? handle = null;
        float length = 0;
        if (file != null) handle = runtime.Audio.Load(file, out length);
        if (handle == null) runtime.Log.Warning($"Missing sound resource \"{path}\": it will be silent.");
        clip = new AudioClip(path, handle, length);
        clips[path] = clip;
        return clip;
    }

    FontCoverage? fonts;
    IReadOnlyList<string> fontFiles = [];

    /// <summary>The interface font files under the resources, main font first, as the game names them; none: plain Latin letters.</summary>
    public IReadOnlyList<string> FontFiles
    {
        get => fontFiles;
        set
        {
            fontFiles = [.. value];
            fonts = null;
        }
    }

    /// <summary>What the interface fonts can draw (read once, at first use).</summary>
    public FontCoverage Fonts => fonts ??= FontCoverage.LoadFiles([.. fontFiles.Select(f => System.IO.Path.Combine(Root, f))]);

    public Picture Picture(string path)
    {
        if (pictures.TryGetValue(path, out var pic)) return pic;
        var file = FileFor(path, ".png");
        object? handle = null;
        int w = 0, h = 0;
        if (file != null) handle = runtime.Pictures.Load(file, out w, out h);
        if (w == 0) runtime.Log.Warning($"Missing picture resource \"{path}\": it will not be drawn.");
        pic = new Picture(path, handle, w, h);
        pictures[path] = pic;
        return pic;
    }

    /// <summary>Registers the code that builds the template at a path; it runs once, at the first load.</summary>
    public void RegisterTemplate(string path, Func<Entity> build) => templateBuilders[path] = build;

    /// <summary>The template object at a path, the same every time; null (with a log line) when none is registered.</summary>
    public Entity? Template(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        if (!templateBuilders.TryGetValue(path, out var build))
        {
            runtime.Log.Warning($"Missing template resource \"{path}\".");
            return null;
        }
        t = build();
        t.Walk(static e => e.IsTemplate = true);
        templates[path] = t;
        return t;
    }
}
