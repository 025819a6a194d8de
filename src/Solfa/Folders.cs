namespace Solfa;

/// <summary>
/// Where the game keeps its files: the XDG base folders (preferences under the config home; the log,
/// the embedded cloud and the practice journal under the data home) and the progress page's exports
/// in the user's documents, or everything in one folder when --data names one.
/// </summary>
public sealed record Folders(string Data, string PreferencesFile, string Exports)
{
    const string AppFolder = "solfa";

    public string LogFile => Path.Combine(Data, "logs", "solfa.log");

    public string Cloud => Path.Combine(Data, "cloud");

    public string Journal => Path.Combine(Data, "progress", "journal.db");

    public static Folders For(string? dataFolder) => For(dataFolder, Environment.GetEnvironmentVariable);

    /// <summary>The folders with the environment read through <paramref name="variable"/>.</summary>
    public static Folders For(string? dataFolder, Func<string, string?> variable)
    {
        if (dataFolder != null) return new Folders(dataFolder, Path.Combine(dataFolder, "preferences.json"), Path.Combine(dataFolder, "exports"));
        string Home(string name, params string[] fallback) => variable(name) is { Length: > 0 } set
            ? set
            : Path.Combine([Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), .. fallback]);
        var data = Path.Combine(Home("XDG_DATA_HOME", ".local", "share"), AppFolder);
        // Exports are for the grown-ups to find: in the documents folder, beside the data where there is none.
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return new Folders(
            data,
            Path.Combine(Home("XDG_CONFIG_HOME", ".config"), AppFolder, "preferences.json"),
            documents.Length > 0 ? Path.Combine(documents, "Solfa") : Path.Combine(data, "exports"));
    }
}
