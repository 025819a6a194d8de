using System.Text.Json;

namespace Solfa.Engine;

/// <summary>
/// The device's persistent key-value store of integers and strings. A key never written reads
/// 0 or "". Every write is saved at once, atomically (temporary file, flush, rename), so a crash
/// never leaves half a file; a corrupt file is set aside and the store starts from defaults.
/// </summary>
public sealed class Preferences
{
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
            Read(File.ReadAllBytes(file));
        }
        // Text that is not UTF-8 surfaces as InvalidOperationException when a string is read.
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

    // Read token by token: the document model adds first-use work to every start, before the
    // window can open. An object of whole numbers and strings; other values are skipped, a repeated key is damage.
    void Read(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            if (!keys.Add(key)) throw new JsonException($"the key \"{key}\" appears twice");
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when reader.TryGetInt32(out var i): ints[key] = i; break;
                case JsonTokenType.String: strings[key] = reader.GetString()!; break;
                default: reader.Skip(); break;
            }
        }
        // Anything after the object is damage too.
        if (reader.Read()) throw new JsonException("more after the object");
    }

    void Save()
    {
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (k, v) in ints) json.WriteNumber(k, v);
                    foreach (var (k, v) in strings) json.WriteString(k, v);
                    json.WriteEndObject();
                }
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
