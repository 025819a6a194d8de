using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>
/// The shape new data must have where a rule allows a write: "int32" (a whole number in 32 bits), "string" (at
/// most "maxLength" characters; "visibleOnly" drops the characters that change how a line reads without being
/// seen), or "object" (exactly its "fields", each of its own shape). A value of the wrong kind is InvalidValue
/// (with the shape's "message" where it gives one); a text too long is TooLarge. The kinds of a whole object are
/// checked before any length, so one message says what the object must be.
/// </summary>
public sealed class ValueRule
{
    private static readonly string[] Members = ["type", "message", "maxLength", "visibleOnly", "fields"];

    private readonly string type;
    private readonly string? message;
    private readonly int? maxLength;
    private readonly bool visibleOnly;
    private readonly KeyValuePair<string, ValueRule>[] fields;

    private ValueRule(string type, string? message, int? maxLength, bool visibleOnly, KeyValuePair<string, ValueRule>[] fields)
    {
        this.type = type;
        this.message = message;
        this.maxLength = maxLength;
        this.visibleOnly = visibleOnly;
        this.fields = fields;
    }

    internal static ValueRule Parse(JsonNode? node, string where)
    {
        if (node is not JsonObject shape)
            throw new InvalidDataException($"{where} must be an object.");
        if (shape.Select(m => m.Key).FirstOrDefault(k => !Members.Contains(k)) is { } unknown)
            throw new InvalidDataException($"{where} has an unknown member \"{unknown}\".");
        var type = TreeRules.Text(shape["type"], where + ".type");
        var message = shape["message"] is { } m ? TreeRules.Text(m, where + ".message") : null;
        int? maxLength = null;
        var visibleOnly = false;
        KeyValuePair<string, ValueRule>[] fields = [];
        switch (type)
        {
            case "int32":
                break;
            case "string":
                if (shape["maxLength"] is { } l)
                {
                    maxLength = l is JsonValue n && n.TryGetValue<int>(out var most) && most >= 0
                        ? most : throw new InvalidDataException($"{where}.maxLength must be a whole number.");
                }
                if (shape["visibleOnly"] is { } v)
                {
                    visibleOnly = v is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False
                        ? b.GetValue<bool>() : throw new InvalidDataException($"{where}.visibleOnly must be true or false.");
                }
                break;
            case "object":
                if (shape["fields"] is not JsonObject members || members.Count == 0)
                    throw new InvalidDataException($"{where}.fields must be an object of at least one field.");
                fields = [.. members.Select(f => KeyValuePair.Create(f.Key, Parse(f.Value, $"{where}.fields.{f.Key}")))];
                break;
            default:
                throw new InvalidDataException($"{where}.type \"{type}\" is none of \"int32\", \"string\", \"object\".");
        }
        if (type != "string" && (shape["maxLength"] is not null || shape["visibleOnly"] is not null))
            throw new InvalidDataException($"{where}: \"maxLength\" and \"visibleOnly\" go with \"string\".");
        if (type != "object" && shape["fields"] is not null)
            throw new InvalidDataException($"{where}: \"fields\" goes with \"object\".");
        return new ValueRule(type, message, maxLength, visibleOnly, fields);
    }

    /// <summary>Throws InvalidValue or TooLarge unless the value has this shape; returns the value to store.</summary>
    public JsonNode Check(JsonNode value)
    {
        CheckKinds(value);
        return Finish(value);
    }

    private void CheckKinds(JsonNode value)
    {
        var fits = type switch
        {
            "int32" => TreeValues.IsInt32(value),
            "string" => value is JsonValue v && v.GetValueKind() == JsonValueKind.String,
            _ => value is JsonObject o && o.Count == fields.Length && fields.All(f => o[f.Key] is { } member && f.Value.Fits(member)),
        };
        if (!fits)
            throw new DatabaseException(DatabaseError.InvalidValue, message ?? $"The value must be {Describe()}.");
    }

    private bool Fits(JsonNode value)
    {
        try
        {
            CheckKinds(value);
            return true;
        }
        catch (DatabaseException)
        {
            return false;
        }
    }

    private JsonNode Finish(JsonNode value)
    {
        if (type == "string")
        {
            var text = value.GetValue<string>();
            if (text.Length > maxLength)
                throw new DatabaseException(DatabaseError.TooLarge, $"A text is longer than {maxLength} characters.");
            return visibleOnly && VisibleText(text) is var shown && shown.Length != text.Length ? JsonValue.Create(shown) : value;
        }
        if (type != "object")
            return value;
        var record = (JsonObject)value;
        JsonObject? changed = null;
        foreach (var (name, shape) in fields)
        {
            var member = record[name]!;
            var kept = shape.Finish(member);
            if (!ReferenceEquals(kept, member))
            {
                changed ??= (JsonObject)record.DeepClone();
                changed[name] = kept;
            }
        }
        return changed ?? record;
    }

    private string Describe() => type switch
    {
        "int32" => "a 32-bit integer",
        "string" => "a string",
        _ => "an object of exactly " + string.Join(", ", fields.Select(f => f.Key)),
    };

    /// <summary>
    /// The text without the characters that change how a line reads without being seen: direction overrides,
    /// embeddings and isolates, marks, and zero-width characters. A text shown beside others' (a name on a list)
    /// cannot then reverse or hide what stands next to it.
    /// </summary>
    public static string VisibleText(string text)
    {
        if (!text.Any(IsInvisibleControl))
            return text;
        return string.Concat(text.Where(c => !IsInvisibleControl(c)));
    }

    private static bool IsInvisibleControl(char c) => c switch
    {
        '\u200B' or '\u200C' or '\u200D' or '\u200E' or '\u200F' => true, // zero-width space, non-joiner, joiner; LRM, RLM
        >= '\u202A' and <= '\u202E' => true, // embeddings and overrides
        >= '\u2066' and <= '\u2069' => true, // isolates
        '\u2060' or '\u061C' or '\uFEFF' => true, // word joiner, Arabic letter mark, zero-width no-break space
        _ => false,
    };
}
