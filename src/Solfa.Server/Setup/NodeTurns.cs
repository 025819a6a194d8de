namespace Solfa.Server.Setup;

/// <summary>
/// At most a few writes of one node from this instance in the store at once; the others wait here, without a
/// connection. Writers of one node queue on its lock in the database anyway, but there each holds a connection
/// (and a slot of the <see cref="StoreGate"/>), and a lock with many waiters is handed on more slowly: one
/// node's additions in PostgreSQL ran about 2,700 a second with 2 or 3 waiting and about 1,400 with 32. Held
/// here, a player's hot total also cannot take every connection of the instance from everyone else.
/// Only a throttle: the database's locks still decide who writes when (other instances, nodes above or below).
/// </summary>
public sealed class NodeTurns(int perNode)
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public int PerNode { get; } = Math.Max(1, perNode);

    /// <summary>Nodes with writers in or waiting here now.</summary>
    public int Count
    {
        get
        {
            lock (entries)
                return entries.Count;
        }
    }

    /// <summary>Waits for one of the node's turns; dispose the turn when the store call is done.</summary>
    public async ValueTask<Turn> Enter(string node, CancellationToken cancel)
    {
        Entry? entry;
        lock (entries)
        {
            if (!entries.TryGetValue(node, out entry))
                entries[node] = entry = new Entry(PerNode);
            entry.Users++;
        }
        try
        {
            await entry.Free.WaitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            Leave(node, entry);
            throw;
        }
        return new Turn(this, node, entry);
    }

    private void Leave(string node, Entry entry)
    {
        lock (entries)
        {
            if (--entry.Users == 0)
                entries.Remove(node);
        }
    }

    public readonly struct Turn : IDisposable
    {
        private readonly NodeTurns queue;
        private readonly string node;
        private readonly Entry entry;

        internal Turn(NodeTurns queue, string node, Entry entry)
        {
            this.queue = queue;
            this.node = node;
            this.entry = entry;
        }

        public void Dispose()
        {
            entry.Free.Release();
            queue.Leave(node, entry);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The semaphore holds no handle unless its wait handle is asked for, and it goes with the entry.")]
    internal sealed class Entry(int slots)
    {
        public SemaphoreSlim Free { get; } = new(slots);

        /// <summary>Writers in or waiting (under the queue's lock); the entry goes when it reaches 0.</summary>
        public int Users { get; set; }
    }
}
