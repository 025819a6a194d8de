using System.Text.Json.Nodes;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Storage;

/// <summary>
/// Turns the rows of a "one row per node" layout back into a value. Kinds are the query-order ranks of
/// <see cref="TreeOrder.KindRank"/>: 1 boolean (num 0 or 1), 2 number (num), 3 string (str), 4 object (a marker row).
/// </summary>
public static class TreeRows
{
    public const int KindObject = 4;

    public static JsonValue Leaf(int kind, long? num, string? str) => kind switch
    {
        1 => JsonValue.Create(num != 0),
        2 => JsonValue.Create(num ?? 0),
        _ => JsonValue.Create(str ?? ""),
    };

    /// <summary>
    /// The value at <paramref name="at"/> from its own row and the rows below it (full paths, any order);
    /// null when missing. Members come out sorted by key; empty objects are no node.
    /// </summary>
    public static JsonNode? Build(NodePath at, IEnumerable<(string Path, int Kind, long? Num, string? Str)> rows)
    {
        var self = at.ToString();
        var prefixLength = at.IsRoot ? 0 : self.Length + 1;
        var root = new JsonObject();
        var found = at.IsRoot;
        foreach (var row in rows)
        {
            if (!at.IsRoot && row.Path.Length == self.Length)
            {
                if (row.Kind != KindObject)
                    return Leaf(row.Kind, row.Num, row.Str);
                found = true;
                continue;
            }
            var segments = row.Path[prefixLength..].Split('/');
            var target = root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                if (target[segments[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    target[segments[i]] = next;
                }
                target = next;
            }
            var last = segments[^1];
            if (row.Kind == KindObject)
            {
                if (target[last] is not JsonObject)
                    target[last] = new JsonObject();
            }
            else
            {
                target[last] = Leaf(row.Kind, row.Num, row.Str);
            }
        }
        return found ? SortedOrNull(root) : null;
    }

    private static JsonObject? SortedOrNull(JsonObject obj)
    {
        var members = obj.Select(m => (m.Key, m.Value)).OrderBy(m => m.Key, StringComparer.Ordinal).ToList();
        obj.Clear();
        var result = new JsonObject();
        foreach (var (key, value) in members)
        {
            var kept = value is JsonObject child ? SortedOrNull(child) : value;
            if (kept is not null)
                result[key] = kept;
        }
        return result.Count == 0 ? null : result;
    }
}
