using System.Text.Json;
using System.Text.Json.Nodes;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client.Database;

/// <summary>An immutable picture of a node (or of a query's children) at one moment.</summary>
public sealed class Snapshot
{
    private readonly JsonNode? node;
    private readonly IReadOnlyList<(string Key, JsonNode? Value)>? orderedChildren;
    private IReadOnlyList<Snapshot>? children;

    internal Snapshot(DatabaseReference reference, JsonNode? node)
    {
        Reference = reference;
        this.node = node;
    }

    internal Snapshot(DatabaseReference reference, IReadOnlyList<ChildEntry> ordered)
    {
        Reference = reference;
        orderedChildren = ordered.Select(c => (c.Key, c.Value)).ToList();
        if (ordered.Count > 0)
        {
            var obj = new JsonObject();
            foreach (var c in ordered)
                obj[c.Key] = c.Value?.DeepClone();
            node = obj;
        }
    }

    /// <summary>True when it includes this player's writes that the server has not taken yet (they wait to be sent).</summary>
    public bool Pending { get; internal set; }

    /// <summary>True when the server could not be reached: this is the last value it gave (with <see cref="Pending"/> writes on top).</summary>
    public bool Offline { get; internal set; }

    /// <summary>The node this snapshot is of.</summary>
    public DatabaseReference Reference { get; }

    /// <summary>The node's key ("" for the root).</summary>
    public string Key => Reference.Key;

    public bool Exists => node is not null;

    /// <summary>long, string, bool, a <c>Dictionary&lt;string, object?&gt;</c> for an object, or null when missing.</summary>
    public object? Value => ToObject(node);

    public bool HasChildren => node is JsonObject;

    public int ChildrenCount => node is JsonObject obj ? obj.Count : 0;

    /// <summary>The children: in query order for a query, else by key.</summary>
    public IReadOnlyList<Snapshot> Children => children ??= BuildChildren();

    /// <summary>A child snapshot (missing when absent).</summary>
    public Snapshot Child(string path)
    {
        var reference = Reference.Child(path);
        JsonNode? current = node;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            current = current is JsonObject obj && obj.TryGetPropertyValue(segment, out var next) ? next : null;
        return new Snapshot(reference, current?.DeepClone());
    }

    /// <summary>The value as compact JSON ("null" when missing); a query's children keep query order.</summary>
    public string GetRawJson() => TreeValues.ToJson(node);

    public override string ToString() => $"Snapshot {{ key = {Key}, value = {GetRawJson()} }}";

    private List<Snapshot> BuildChildren()
    {
        if (orderedChildren is not null)
            return orderedChildren.Select(c => new Snapshot(Reference.Child(c.Key), c.Value?.DeepClone())).ToList();
        if (node is not JsonObject obj)
            return [];
        return obj.OrderBy(m => m.Key, StringComparer.Ordinal)
            .Select(m => new Snapshot(Reference.Child(m.Key), m.Value?.DeepClone()))
            .ToList();
    }

    internal static object? ToObject(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var m in obj)
                    dict[m.Key] = ToObject(m.Value);
                return dict;
            case JsonValue v:
                return v.GetValueKind() switch
                {
                    JsonValueKind.Number => v.TryGetValue<long>(out var l) ? l : (object)v.GetValue<double>(),
                    JsonValueKind.String => v.GetValue<string>(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
            default:
                return null;
        }
    }
}
