using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>
/// The values the tree keeps: objects, strings, whole numbers (64-bit), booleans; null or an empty object
/// means "no node". Values are normalised before storing: arrays become objects keyed "0", "1", ...,
/// null members are dropped, members are sorted by key.
/// </summary>
public static class TreeValues
{
    public const int MaxValueBytes = 256 * 1024;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = NodePath.MaxDepth + 2 };

    /// <summary>Parses JSON text into a normalised value, or throws InvalidValue/TooLarge.</summary>
    public static JsonNode? ParseJson(string? json, NodePath at)
    {
        if (json is null)
            throw new DatabaseException(DatabaseError.InvalidValue, "The JSON text is missing.");
        if (Encoding.UTF8.GetByteCount(json) > MaxValueBytes)
            throw new DatabaseException(DatabaseError.TooLarge, $"The value is larger than {MaxValueBytes} bytes.");
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(json, documentOptions: ParseOptions);
        }
        catch (JsonException e)
        {
            throw new DatabaseException(DatabaseError.InvalidValue, "The text is not valid JSON: " + e.Message);
        }
        return Normalize(parsed, at);
    }

    /// <summary>Checks and normalises a value to be written at <paramref name="at"/>.</summary>
    public static JsonNode? Normalize(JsonNode? value, NodePath at)
    {
        JsonNode? result;
        try
        {
            result = NormalizeNode(value, at.Depth);
        }
        catch (InvalidOperationException e)
        {
            // JsonObject refuses duplicate member names.
            throw new DatabaseException(DatabaseError.InvalidValue, "The value is not a valid tree: " + e.Message);
        }
        catch (ArgumentException e)
        {
            throw new DatabaseException(DatabaseError.InvalidValue, "The value is not a valid tree: " + e.Message);
        }
        if (result is not null && Encoding.UTF8.GetByteCount(ToJson(result)) > MaxValueBytes)
            throw new DatabaseException(DatabaseError.TooLarge, $"The value is larger than {MaxValueBytes} bytes.");
        return result;
    }

    private static JsonNode? NormalizeNode(JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                return NormalizeMembers(obj.Select(m => (m.Key, m.Value)), depth);
            case JsonArray array:
                return NormalizeMembers(array.Select((v, i) => (i.ToString(CultureInfo.InvariantCulture), v)), depth);
            case JsonValue value:
                return NormalizeScalar(value);
            default:
                throw new DatabaseException(DatabaseError.InvalidValue, "The value has an unknown kind.");
        }
    }

    private static JsonObject? NormalizeMembers(IEnumerable<(string Key, JsonNode? Value)> members, int depth)
    {
        if (depth + 1 > NodePath.MaxDepth)
            throw new DatabaseException(DatabaseError.InvalidValue, $"The value nests deeper than {NodePath.MaxDepth} levels.");
        var kept = new SortedDictionary<string, JsonNode>(StringComparer.Ordinal);
        foreach (var (key, child) in members)
        {
            if (!NodePath.IsValidKey(key, out var error))
                throw new DatabaseException(DatabaseError.InvalidValue, error);
            var normalized = NormalizeNode(child, depth + 1);
            if (normalized is not null)
                kept[key] = normalized;
        }
        if (kept.Count == 0)
            return null;
        var result = new JsonObject();
        foreach (var (key, child) in kept)
            result[key] = child;
        return result;
    }

    private static JsonValue NormalizeScalar(JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return JsonValue.Create(CheckText(value.GetValue<string>()));
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.Number:
                return JsonValue.Create(WholeNumber(value));
            default:
                throw new DatabaseException(DatabaseError.InvalidValue, "The value has an unknown kind.");
        }
    }

    /// <summary>
    /// Strings are stored as text in every store: a NUL character or half of a surrogate pair (neither is text)
    /// is refused here, before a store would fail on it.
    /// </summary>
    private static string CheckText(string text)
    {
        if (text.Contains('\0', StringComparison.Ordinal))
            throw new DatabaseException(DatabaseError.InvalidValue, "A string contains a NUL character.");
        if (!text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF'))
            return text;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                throw new DatabaseException(DatabaseError.InvalidValue, "A string is not well-formed text (a lone surrogate).");
        }
        return text;
    }

    private static long WholeNumber(JsonValue value)
    {
        if (value.TryGetValue<long>(out var l))
            return l;
        if (value.TryGetValue<int>(out var i))
            return i;
        if (value.TryGetValue<ulong>(out var ul) && ul <= long.MaxValue)
            return (long)ul;
        if (value.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Floor(d) == d && d >= long.MinValue && d < 9.2233720368547758E18)
            return (long)d;
        if (value.TryGetValue<decimal>(out var m) && decimal.Truncate(m) == m && m >= long.MinValue && m <= long.MaxValue)
            return (long)m;
        throw new DatabaseException(DatabaseError.InvalidValue, "Numbers must be whole numbers that fit in 64 bits.");
    }

    /// <summary>Compact JSON text of a value ("null" for none); members in the order held.</summary>
    public static string ToJson(JsonNode? value) => value is null ? "null" : value.ToJsonString();

    /// <summary>A version string that changes whenever the (normalised) value does.</summary>
    public static string VersionOf(JsonNode? normalizedValue)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(ToJson(normalizedValue)));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    /// <summary>A 32-bit integer, as scores must be.</summary>
    public static bool IsInt32(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l) && l is >= int.MinValue and <= int.MaxValue;
}
