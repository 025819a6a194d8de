namespace Solfa;

/// <summary>
/// Where the game keeps its files: the XDG base folders (preferences under the config home, the log
/// and the embedded cloud under the data home), or one folder for all three when --data names one.
/// </summary>
public sealed record Folders(string Data, string PreferencesFile)
{
    const string AppFolder = "solfa";

    public string LogFile => Path.Combine(Data, "logs", "solfa.log");

    public string Cloud => Path.Combine(Data, "cloud");

    public static Folders For(string? dataFolder) => For(dataFolder, Environment.GetEnvironmentVariable);

    /// <summary>The folders with the environment read through <paramref name="variable"/>.</summary>
    public static Folders For(string? dataFolder, Func<string, string?> variable)
    {
        if (dataFolder != null) return new Folders(dataFolder, Path.Combine(dataFolder, "preferences.json"));
        string Home(string name, params string[] fallback) => variable(name) is { Length: > 0 } set
            ? set
            : Path.Combine([Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), .. fallback]);
        return new Folders(
            Path.Combine(Home("XDG_DATA_HOME", ".local", "share"), AppFolder),
            Path.Combine(Home("XDG_CONFIG_HOME", ".config"), AppFolder, "preferences.json"));
    }
}
