using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>
/// The order of a query by value: booleans (false, true), then numbers, then strings (ordinal), then objects;
/// equal values by key, ordinal. Stores must order the same way.
/// </summary>
public static class TreeOrder
{
    /// <summary>Rank of a value's kind in query order; also stored so an index can serve the order.</summary>
    public static int KindRank(JsonNode? value) => value switch
    {
        JsonObject => 4,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.True or JsonValueKind.False => 1,
            JsonValueKind.Number => 2,
            JsonValueKind.String => 3,
            _ => 0,
        },
        _ => 0,
    };

    public static int Compare(ChildEntry a, ChildEntry b)
    {
        var ka = KindRank(a.Value);
        var kb = KindRank(b.Value);
        if (ka != kb)
            return ka.CompareTo(kb);
        var byValue = ka switch
        {
            1 => a.Value!.GetValue<bool>().CompareTo(b.Value!.GetValue<bool>()),
            2 => a.Value!.GetValue<long>().CompareTo(b.Value!.GetValue<long>()),
            3 => string.CompareOrdinal(a.Value!.GetValue<string>(), b.Value!.GetValue<string>()),
            _ => 0,
        };
        return byValue != 0 ? byValue : string.CompareOrdinal(a.Key, b.Key);
    }

    /// <summary>The children of a value in query order (empty for a missing node or a leaf).</summary>
    public static List<ChildEntry> ChildrenByValue(JsonNode? value)
    {
        if (value is not JsonObject obj)
            return [];
        var list = obj.Select(m => new ChildEntry(m.Key, m.Value?.DeepClone())).ToList();
        list.Sort(Compare);
        return list;
    }
}
