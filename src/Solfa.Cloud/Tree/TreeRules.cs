using System.Text;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>What a rule speaks of: a plain read or subscription, an ordered query of a node's children, a write.</summary>
public enum TreeOperation
{
    Read,
    Query,
    Write,
}

/// <summary>
/// Who may read and write what, from a rules document that the application supplies (<see cref="Parse"/>).
/// Every request needs a signed-in user; for each operation the first rule of the document whose path matches
/// and that names the operation decides, and nothing is allowed that no rule allows.
///
/// The document is a JSON object:
/// <list type="bullet">
/// <item>"segments": named kinds of path segment, each a regular expression that must match the whole key.</item>
/// <item>"values": named shapes of new data (<see cref="ValueRule"/>): "int32", "string" (with "maxLength" and
/// "visibleOnly"), "object" (with exactly its "fields").</item>
/// <item>"rules": a list of { "path", "allow" or "deny": [operations], "message", "value", "limit" }. A path is
/// segments joined by "/": a literal key, "{name}" (any key), "{name:kind}" (a key of that kind), "{me}" (the
/// caller's own user id), and last, "**" (this node and everything below it). "message" says why a "deny"
/// refuses, with {name} and {path} filled in; "value" names the shape an allowed write must have (removing,
/// writing null, is always the shape); "limit" caps an allowed query, which must then give a limit.</item>
/// </list>
/// Immutable and thread-safe once parsed.
/// </summary>
public sealed partial class TreeRules
{
    private const string Me = "me";

    private readonly Rule[] rules;

    private TreeRules(Rule[] rules) => this.rules = rules;

    /// <summary>Reads a rules document from a file, or throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static TreeRules Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"The rules document \"{file}\" cannot be read: {e.Message}", e);
        }
        try
        {
            return Parse(text);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The rules document \"{file}\" is not valid: {e.Message}", e);
        }
    }

    /// <summary>Throws PermissionDenied unless <paramref name="uid"/> may read the node itself.</summary>
    public void CheckRead(string uid, NodePath path) => Decide(TreeOperation.Read, uid, path);

    /// <summary>
    /// Throws PermissionDenied unless <paramref name="uid"/> may read the node's children in value order, the last
    /// <paramref name="limit"/> of them (null: all).
    /// </summary>
    public void CheckQuery(string uid, NodePath path, int? limit)
    {
        var rule = Decide(TreeOperation.Query, uid, path);
        if (rule.Limit is { } most && (limit is null || limit < 1 || limit > most))
            throw Denied($"This node is listed with a limit of at most {most}.");
    }

    /// <summary>
    /// Throws PermissionDenied or InvalidValue unless <paramref name="uid"/> may write <paramref name="value"/> at
    /// the node; returns the value to store (a text of a "visibleOnly" shape loses its invisible characters).
    /// </summary>
    public JsonNode? CheckWrite(string uid, NodePath path, JsonNode? value)
    {
        var rule = Decide(TreeOperation.Write, uid, path);
        return value is null || rule.Value is null ? value : rule.Value.Check(value);
    }

    /// <summary>
    /// Every node the player <paramref name="uid"/> may write that holds something: what deleting the player's
    /// data removes. <paramref name="childKeys"/> lists the keys under a node, to fill the path's variable
    /// segments; a node below one already listed is not listed again.
    /// </summary>
    public IReadOnlyList<NodePath> OwnedNodes(string uid, Func<NodePath, IReadOnlyList<string>> childKeys)
    {
        var found = new List<NodePath>();
        foreach (var rule in rules)
        {
            if (!rule.Allow || !rule.Operations.Contains(TreeOperation.Write) || !rule.Path.Any(s => s.IsMe))
                continue;
            var places = new List<NodePath> { NodePath.Root };
            foreach (var segment in rule.Path)
            {
                if (segment.IsRest)
                    break;
                places = [.. places.SelectMany(place => segment.Literal is { } literal ? [place.Child(literal)]
                    : segment.IsMe ? [place.Child(uid)]
                    : childKeys(place).Where(segment.Matches).Select(place.Child))];
            }
            found.AddRange(places);
        }
        var distinct = found.Distinct().ToList();
        return [.. distinct.Where(p => !distinct.Any(other => !other.Equals(p) && other.Contains(p)))];
    }

    private Rule Decide(TreeOperation operation, string uid, NodePath path)
    {
        foreach (var rule in rules)
        {
            if (!rule.Operations.Contains(operation) || !rule.Matches(uid, path.Segments, out var captured))
                continue;
            if (!rule.Allow)
                throw Denied(Fill(rule.Message, path, captured) ?? $"{Verb(operation)} at \"{path}\" is not allowed.");
            return rule;
        }
        throw Denied($"{Verb(operation)} at \"{path}\" is not allowed.");
    }

    private static string Verb(TreeOperation operation) => operation switch
    {
        TreeOperation.Read => "Reading",
        TreeOperation.Query => "Listing",
        _ => "Writing",
    };

    private static string? Fill(string? message, NodePath path, Dictionary<string, string>? captured)
    {
        if (message is null || !message.Contains('{'))
            return message;
        var text = new StringBuilder(message).Replace("{path}", path.ToString());
        foreach (var (name, key) in captured ?? [])
            text.Replace("{" + name + "}", key);
        return text.ToString();
    }

    private static DatabaseException Denied(string message) => new(DatabaseError.PermissionDenied, "Permission denied: " + message);
}
