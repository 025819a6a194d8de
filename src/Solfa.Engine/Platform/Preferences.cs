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
            var json = File.ReadAllBytes(file).AsSpan();
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            if (!TryReadPlain(json, ints, strings)) Read(json, ints, strings);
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

    /// <summary>
    /// Reads the file as this class writes it (an object of whole numbers and strings of plain ASCII letters)
    /// without the JSON library, whose first use costs a returning player's start several milliseconds before the
    /// window can open; false, with nothing read, for anything else (escapes, other values, damage, a repeated
    /// key), which the library reads.
    /// </summary>
    static bool TryReadPlain(ReadOnlySpan<byte> json, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var readInts = new List<(string, int)>();
        var readStrings = new List<(string, string)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var i = Space(json, 0);
        if (i >= json.Length || json[i] != '{') return false;
        i = Space(json, i + 1);
        if (i < json.Length && json[i] == '}') return Space(json, i + 1) == json.Length;
        while (true)
        {
            if (!PlainString(json, ref i, out var key) || !keys.Add(key)) return false;
            i = Space(json, i);
            if (i >= json.Length || json[i] != ':') return false;
            i = Space(json, i + 1);
            if (i < json.Length && json[i] == '"')
            {
                if (!PlainString(json, ref i, out var text)) return false;
                readStrings.Add((key, text));
            }
            else if (PlainInt(json, ref i, out var number)) readInts.Add((key, number));
            else return false;
            i = Space(json, i);
            if (i >= json.Length) return false;
            if (json[i] == '}') break;
            if (json[i] != ',') return false;
            i = Space(json, i + 1);
        }
        if (Space(json, i + 1) != json.Length) return false;
        foreach (var (k, v) in readInts) ints[k] = v;
        foreach (var (k, v) in readStrings) strings[k] = v;
        return true;

        static int Space(ReadOnlySpan<byte> s, int i)
        {
            while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
            return i;
        }

        // A quoted run of printable ASCII without backslashes.
        static bool PlainString(ReadOnlySpan<byte> s, ref int i, out string text)
        {
            text = "";
            if (i >= s.Length || s[i] != '"') return false;
            var end = i + 1;
            while (end < s.Length && s[end] is >= 0x20 and < 0x7F and not (byte)'"' and not (byte)'\\') end++;
            if (end >= s.Length || s[end] != '"') return false;
            text = System.Text.Encoding.ASCII.GetString(s[(i + 1)..end]);
            i = end + 1;
            return true;
        }

        // A JSON integer (no leading zeros, no fraction or exponent) that fits an int.
        static bool PlainInt(ReadOnlySpan<byte> s, ref int i, out int number)
        {
            number = 0;
            var at = i;
            var negative = at < s.Length && s[at] == '-';
            if (negative) at++;
            var first = at;
            long value = 0;
            while (at < s.Length && s[at] is >= (byte)'0' and <= (byte)'9' && at - first < 11) value = (value * 10) + (s[at++] - '0');
            if (at == first || (s[first] == '0' && at - first > 1)) return false;
            if (at < s.Length && s[at] is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or (byte)',' or (byte)'}')) return false;
            if (negative) value = -value;
            if (value is < int.MinValue or > int.MaxValue) return false;
            number = (int)value;
            i = at;
            return true;
        }
    }

    // Anything else token by token: an object of whole numbers and strings; other values are skipped, a repeated
    // key is damage.
    static void Read(ReadOnlySpan<byte> json, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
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
