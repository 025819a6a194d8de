using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>What a change of one child did to a <see cref="ValueWindow"/>.</summary>
public enum WindowChange
{
    /// <summary>The listed entries are as they were.</summary>
    Unchanged,

    /// <summary>The entries changed; they are up to date.</summary>
    Changed,

    /// <summary>An entry left a full window, so a child not held may now belong in it: read the query again.</summary>
    Reload,
}

/// <summary>
/// The last <see cref="Limit"/> children of a node in <see cref="TreeOrder"/> (ascending), kept up to date one
/// changed child at a time, so that a write to one child costs a read of that child instead of the whole query.
/// A change moves at most one entry: the child takes its new place, enters (pushing out the lowest) or leaves.
/// Only when it leaves a full window, or falls below its lowest entry, are the children it never held needed.
/// Not thread-safe.
/// </summary>
public sealed class ValueWindow
{
    private readonly List<ChildEntry> entries;

    /// <param name="limit">The query's limit; null for all children.</param>
    /// <param name="entries">The query's answer, ascending: the last <paramref name="limit"/> children.</param>
    public ValueWindow(int? limit, IEnumerable<ChildEntry> entries)
    {
        Limit = limit ?? int.MaxValue;
        this.entries = [.. entries];
    }

    public int Limit { get; }

    public IReadOnlyList<ChildEntry> Entries => entries;

    /// <summary>Fewer entries than the limit means every child is held.</summary>
    private bool Full => entries.Count >= Limit;

    /// <summary>The child <paramref name="key"/> now holds <paramref name="value"/> (null: removed).</summary>
    public WindowChange Apply(string key, JsonNode? value)
    {
        var at = entries.FindIndex(e => string.Equals(e.Key, key, StringComparison.Ordinal));
        var wasFull = Full;
        if (at >= 0)
        {
            var old = entries[at];
            if (value is not null && JsonNode.DeepEquals(old.Value, value))
                return WindowChange.Unchanged;
            // The children not held all rank below the lowest entry as it was.
            var lowest = entries[0];
            entries.RemoveAt(at);
            if (value is null)
                return wasFull ? WindowChange.Reload : WindowChange.Changed;
            var moved = new ChildEntry(key, value.DeepClone());
            if (wasFull && TreeOrder.Compare(moved, lowest) < 0)
                return WindowChange.Reload;
            Insert(moved);
            return WindowChange.Changed;
        }
        if (value is null)
            return WindowChange.Unchanged;
        var entry = new ChildEntry(key, value.DeepClone());
        if (wasFull)
        {
            if (TreeOrder.Compare(entry, entries[0]) < 0)
                return WindowChange.Unchanged;
            entries.RemoveAt(0);
        }
        Insert(entry);
        return WindowChange.Changed;
    }

    private void Insert(ChildEntry entry)
    {
        var at = entries.FindIndex(e => TreeOrder.Compare(entry, e) < 0);
        entries.Insert(at < 0 ? entries.Count : at, entry);
    }
}
