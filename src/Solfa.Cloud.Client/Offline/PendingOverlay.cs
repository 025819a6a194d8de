using System.Text.Json.Nodes;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client.Offline;

/// <summary>
/// What a node or a query looks like once the writes still waiting for the server are applied to the value the
/// server last gave, so that a listener sees its own changes at once, online or not.
/// </summary>
internal static class PendingOverlay
{
    /// <summary>A node's value with the waiting writes that reach it applied in order.</summary>
    public static JsonNode? OnValue(NodePath view, JsonNode? value, IEnumerable<PendingOperation> operations)
    {
        var current = value?.DeepClone();
        foreach (var operation in operations)
        {
            if (view.Contains(operation.Path))
                current = Apply(current, Relative(view, operation.Path), operation);
            else if (operation.Path.Contains(view))
                current = operation.Kind == PendingKind.Set ? At(Parse(operation), Relative(operation.Path, view))?.DeepClone() : null;
        }
        return current;
    }

    /// <summary>
    /// An ordered query's children with the waiting writes applied: a child written or added to moves to its
    /// new place, and the list keeps its limit. A child not listed that a waiting addition reaches is listed
    /// only when its own total is known (<paramref name="knownChild"/>): the sum needs something to add to.
    /// </summary>
    public static List<ChildEntry> OnChildren(NodePath view, IReadOnlyList<ChildEntry> children, int? limit,
        IEnumerable<PendingOperation> operations, Func<NodePath, (bool Known, JsonNode? Value)> knownChild)
    {
        var entries = children.Select(c => new ChildEntry(c.Key, c.Value?.DeepClone())).ToList();
        foreach (var operation in operations)
        {
            if (operation.Path.Contains(view))
            {
                entries = operation.Kind == PendingKind.Set
                    ? TreeOrder.ChildrenByValue(At(Parse(operation), Relative(operation.Path, view)))
                    : [];
                continue;
            }
            if (!view.Contains(operation.Path))
                continue;
            var relative = Relative(view, operation.Path);
            var key = relative[0];
            var index = entries.FindIndex(e => e.Key == key);
            JsonNode? child;
            if (index >= 0)
                child = entries[index].Value;
            else if (operation.Kind == PendingKind.Set && relative.Length == 1)
                child = null;
            else if (knownChild(view.Child(key)) is { Known: true } seen)
                child = seen.Value;
            else
                continue;
            var updated = Apply(child, relative[1..], operation);
            if (index >= 0)
                entries.RemoveAt(index);
            if (updated is not null)
                entries.Add(new ChildEntry(key, updated));
        }
        entries.Sort(TreeOrder.Compare);
        if (limit is { } last && entries.Count > last)
            entries.RemoveRange(0, entries.Count - last);
        return entries;
    }

    /// <summary>One waiting write applied at a relative place inside a value; an addition the server would refuse changes nothing.</summary>
    private static JsonNode? Apply(JsonNode? value, string[] relative, PendingOperation operation)
    {
        JsonNode? replacement;
        if (operation.Kind == PendingKind.Set)
            replacement = Parse(operation);
        else
        {
            var existing = At(value, relative);
            long stored = 0;
            if (existing is JsonValue number && number.TryGetValue<long>(out var n))
                stored = n;
            else if (existing is not null)
                return value;
            var sum = stored + operation.Amount;
            if (sum is < int.MinValue or > int.MaxValue)
                return value;
            replacement = JsonValue.Create(sum);
        }
        return Replace(value, relative, replacement);
    }

    private static JsonNode? Replace(JsonNode? value, ReadOnlySpan<string> relative, JsonNode? replacement)
    {
        if (relative.Length == 0)
            return replacement;
        var obj = value as JsonObject ?? [];
        var key = relative[0];
        var child = obj.TryGetPropertyValue(key, out var found) ? found : null;
        obj.Remove(key);
        var updated = Replace(child?.DeepClone(), relative[1..], replacement);
        if (updated is not null)
            obj[key] = updated;
        // An object left empty is no node at all, as on the server.
        return obj.Count == 0 ? null : obj;
    }

    private static JsonNode? At(JsonNode? value, ReadOnlySpan<string> relative)
    {
        var current = value;
        foreach (var key in relative)
            current = current is JsonObject obj && obj.TryGetPropertyValue(key, out var next) ? next : null;
        return current;
    }

    private static JsonNode? Parse(PendingOperation operation)
    {
        try
        {
            return TreeValues.ParseJson(operation.Json ?? "null", operation.Path);
        }
        catch (DatabaseException)
        {
            return null;
        }
    }

    private static string[] Relative(NodePath above, NodePath below) => below.Segments.Skip(above.Segments.Count).ToArray();
}
