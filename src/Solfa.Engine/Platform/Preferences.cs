using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solfa.Engine;

/// <summary>
/// The device's persistent key-value store of integers and strings. A key never written reads
/// 0 or "". Every write is saved at once, atomically (temporary file, flush, rename), so a crash
/// never leaves half a file; a corrupt file is set aside and the store starts from defaults.
/// </summary>
public sealed class Preferences
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly string? file;
    readonly DebugLog? log;

    /// <summary>A store kept in memory only (tests).</summary>
    public Preferences() { }

    /// <summary>A store saved in <paramref name="filePath"/>.</summary>
    public Preferences(string filePath, DebugLog? log = null)
    {
        file = filePath;
        this.log = log;
        Load();
    }

    public string? FilePath => file;

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value ?? "";
        Save();
    }

    void Load()
    {
        if (file == null || !File.Exists(file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonValue v) continue;
                if (v.TryGetValue<int>(out var i)) ints[key] = i;
                else if (v.TryGetValue<string>(out var s)) strings[key] = s;
            }
        }
        // A duplicate key surfaces as ArgumentException when the object is read.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or FormatException)
        {
            ints.Clear();
            strings.Clear();
            var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(file, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            log?.Warning($"Preferences file was unreadable ({e.Message}); kept it as {aside} and started from defaults.");
        }
    }

    void Save()
    {
        if (file == null) return;
        try
        {
            var root = new JsonObject();
            foreach (var (k, v) in ints) root[k] = v;
            foreach (var (k, v) in strings) root[k] = v;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, root, Indented);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Could not save preferences: {e.Message}");
        }
    }
}
