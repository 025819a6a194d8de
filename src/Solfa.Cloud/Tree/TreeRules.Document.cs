/*
 * Turns the JSON text of a rules document into the rule array that the deciding half of the class
 * walks at each request. Parse reads the named segment kinds and value shapes first, because
 * ParseRule resolves a rule's references to them while reading it. Everything wrong surfaces as
 * InvalidDataException carrying a location such as "rules[2].path", so a bad document fails at
 * load and yields no partial rule set. Segment and Rule hold the parsed form, and Rule.Matches
 * tests a request's keys against it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Solfa.Cloud.Tree;

/// <summary>Reading a rules document into rules, with a clear message for whatever is wrong in it.</summary>
public sealed partial class TreeRules
{
    /// <summary>
    /// Closed lists, compared case-sensitively: a misspelled member such as "Limit" is refused
    /// instead of being silently ignored, which would leave a rule without its cap.
    /// </summary>
    private static readonly string[] DocumentMembers = ["about", "segments", "values", "rules"];
    private static readonly string[] RuleMembers = ["path", "allow", "deny", "message", "value", "limit"];

    /// <summary>Reads a rules document, or throws <see cref="InvalidDataException"/> saying what is wrong and where.</summary>
    public static TreeRules Parse(string json)
    {
        JsonObject document;
        try
        {
            // A document that is the JSON literal null, an array or a plain value ends up null
            // here and is refused; comments and trailing commas are accepted.
            document = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException("The document must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The document is not valid JSON: " + e.Message, e);
        }
        if (document.Select(m => m.Key).FirstOrDefault(k => !DocumentMembers.Contains(k)) is { } unknown)
            throw new InvalidDataException($"The document has an unknown member \"{unknown}\".");
        var kinds = new Dictionary<string, Regex>(StringComparer.Ordinal);
        foreach (var (name, pattern) in Members(document, "segments"))
            kinds[name] = Pattern(name, Text(pattern, $"segments.{name}"));
        var values = new Dictionary<string, ValueRule>(StringComparer.Ordinal);
        foreach (var (name, shape) in Members(document, "values"))
            values[name] = ValueRule.Parse(shape, $"values.{name}");
        if (document["rules"] is not JsonArray list || list.Count == 0)
            throw new InvalidDataException("\"rules\" must be a list of at least one rule.");
        // Document order is kept, since the first matching rule decides: swapping two overlapping
        // rules can change who is allowed.
        var rules = new Rule[list.Count];
        for (var i = 0; i < list.Count; i++)
            rules[i] = ParseRule(list[i], $"rules[{i}]", kinds, values);
        return new TreeRules(rules);
    }

    private static Rule ParseRule(JsonNode? node, string where, Dictionary<string, Regex> kinds, Dictionary<string, ValueRule> values)
    {
        if (node is not JsonObject rule)
            throw new InvalidDataException($"{where} must be an object.");
        if (rule.Select(m => m.Key).FirstOrDefault(k => !RuleMembers.Contains(k)) is { } unknown)
            throw new InvalidDataException($"{where} has an unknown member \"{unknown}\".");
        var path = ParsePath(Text(rule["path"], where + ".path"), where + ".path", kinds);
        // A member set to JSON null counts as absent, so "allow": null beside a "deny" list is a
        // deny rule, while two lists or none are refused.
        if ((rule["allow"] is null) == (rule["deny"] is null))
            throw new InvalidDataException($"{where} needs exactly one of \"allow\" and \"deny\".");
        var allow = rule["allow"] is not null;
        var operations = Operations(rule[allow ? "allow" : "deny"], $"{where}.{(allow ? "allow" : "deny")}");
        var message = rule["message"] is { } m ? Text(m, where + ".message") : null;
        ValueRule? value = null;
        if (rule["value"] is { } v)
        {
            var name = Text(v, where + ".value");
            // A shape is consulted only after an allowing rule has decided a write, so anywhere
            // else it would have no effect; the same holds for "limit" and queries below.
            if (!allow || !operations.Contains(TreeOperation.Write))
                throw new InvalidDataException($"{where}.value goes with a rule that allows \"write\".");
            value = values.TryGetValue(name, out var shape) ? shape : throw new InvalidDataException($"{where}.value names no shape of \"values\": \"{name}\".");
        }
        int? limit = null;
        if (rule["limit"] is { } l)
        {
            if (!allow || !operations.Contains(TreeOperation.Query))
                throw new InvalidDataException($"{where}.limit goes with a rule that allows \"query\".");
            // TryGetValue fails for text, for a fraction such as 2.5 and for numbers beyond 32
            // bits, so these are refused together with 0 and negatives.
            limit = l is JsonValue number && number.TryGetValue<int>(out var most) && most >= 1
                ? most : throw new InvalidDataException($"{where}.limit must be a whole number of at least 1.");
        }
        return new Rule(path, allow, operations, message, value, limit);
    }

    /// <summary>
    /// Splits like NodePath, dropping empty parts, so "a//b" is two segments; a path with no parts
    /// matches only the root.
    /// </summary>
    private static Segment[] ParsePath(string text, string where, Dictionary<string, Regex> kinds)
    {
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var path = new Segment[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == "**")
            {
                // Rule.Matches looks for the rest marker in the last position only, so one in the
                // middle could not work as a wildcard.
                if (i != parts.Length - 1)
                    throw new InvalidDataException($"{where}: \"**\" may stand only at the end.");
                path[i] = Segment.Rest;
            }
            else if (part.StartsWith('{') && part.EndsWith('}'))
            {
                // For "{year:born}" the inner text is "year:born", the name is "year" and the kind
                // looked up is "born"; without a colon the whole inner text is the name and any
                // key fits.
                var inner = part[1..^1];
                var colon = inner.IndexOf(':');
                var name = colon < 0 ? inner : inner[..colon];
                if (name.Length == 0)
                    throw new InvalidDataException($"{where}: \"{part}\" has no name.");
                // IsMe requires a null Kind, so with a kind this would become an ordinary variable
                // that matches other players' ids too.
                if (name == Me && colon >= 0)
                    throw new InvalidDataException($"{where}: \"{{{Me}}}\" is the caller's user id and takes no kind.");
                Regex? kind = null;
                if (colon >= 0 && !kinds.TryGetValue(inner[(colon + 1)..], out kind))
                    throw new InvalidDataException($"{where}: \"{part}\" names no kind of \"segments\".");
                path[i] = new Segment(null, name, kind);
            }
            else if (part.Contains('{') || part.Contains('}') || !NodePath.IsValidKey(part, out _))
            {
                throw new InvalidDataException($"{where}: \"{part}\" is neither a key nor a {{variable}}.");
            }
            else
            {
                path[i] = new Segment(part, null, null);
            }
        }
        return path;
    }

    private static HashSet<TreeOperation> Operations(JsonNode? node, string where)
    {
        // An empty list is refused because a rule without operations would never decide anything.
        if (node is not JsonArray list || list.Count == 0)
            throw new InvalidDataException($"{where} must be a list of operations (\"read\", \"query\", \"write\").");
        var operations = new HashSet<TreeOperation>();
        foreach (var item in list)
        {
            operations.Add(Text(item, where) switch
            {
                "read" => TreeOperation.Read,
                "query" => TreeOperation.Query,
                "write" => TreeOperation.Write,
                var other => throw new InvalidDataException($"{where}: \"{other}\" is not an operation (\"read\", \"query\", \"write\")."),
            });
        }
        return operations;
    }

    /// <summary>
    /// A missing or null section reads as empty, so "segments" and "values" are optional.
    /// </summary>
    private static JsonObject Members(JsonObject document, string name) => document[name] switch
    {
        null => [],
        JsonObject members => members,
        _ => throw new InvalidDataException($"\"{name}\" must be an object."),
    };

    internal static string Text(JsonNode? node, string where) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : throw new InvalidDataException($"{where} must be a string.");

    /// <summary>
    /// The group makes both anchors cover every alternative: "A|B" becomes ^(?:A|B)\z, whereas
    /// ^A|B\z would also accept "AX". A match running past 100 ms throws RegexMatchTimeoutException
    /// instead of returning false.
    /// </summary>
    private static Regex Pattern(string name, string pattern)
    {
        try
        {
            // The whole key must match; \z, since $ would let a trailing line break through.
            return new Regex($"^(?:{pattern})\\z", RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture, TimeSpan.FromMilliseconds(100));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"segments.{name} is not a valid regular expression: {e.Message}", e);
        }
    }

    /// <summary>
    /// One of three forms, told apart by nulls: a literal has only Literal, a variable has Name and
    /// perhaps Kind, and Rest has neither.
    /// </summary>
    private sealed record Segment(string? Literal, string? Name, Regex? Kind)
    {
        public static readonly Segment Rest = new(null, null, null);

        public bool IsRest => Literal is null && Name is null;

        public bool IsMe => Name == Me && Kind is null;

        /// <summary>
        /// Looks at Kind alone, so callers must handle literals and the caller's own id first, as
        /// Rule.Matches does.
        /// </summary>
        public bool Matches(string key) => Kind is null || Kind.IsMatch(key);
    }

    private sealed record Rule(Segment[] Path, bool Allow, HashSet<TreeOperation> Operations, string? Message, ValueRule? Value, int? Limit)
    {
        public bool Matches(string uid, IReadOnlyList<string> keys, out Dictionary<string, string>? captured)
        {
            captured = null;
            var rest = Path.Length > 0 && Path[^1].IsRest;
            var fixedLength = rest ? Path.Length - 1 : Path.Length;
            if (rest ? keys.Count < fixedLength : keys.Count != fixedLength)
                return false;
            for (var i = 0; i < fixedLength; i++)
            {
                var segment = Path[i];
                var key = keys[i];
                if (segment.Literal is { } literal ? !string.Equals(literal, key, StringComparison.Ordinal)
                    : segment.IsMe ? !string.Equals(uid, key, StringComparison.Ordinal)
                    : !segment.Matches(key))
                {
                    return false;
                }
            }
            // Captures are gathered only after a full match and only for a message with a
            // placeholder; otherwise captured stays null, which Fill accepts. If a name occurs
            // twice in the path, the later key wins.
            if (Message is not null && Message.Contains('{'))
            {
                captured = new Dictionary<string, string>(StringComparer.Ordinal);
                for (var i = 0; i < fixedLength; i++)
                {
                    if (Path[i].Name is { } name)
                        captured[name] = keys[i];
                }
            }
            return true;
        }
    }
}
