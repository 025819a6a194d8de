namespace Solfa.Server.Setup;

/// <summary>
/// As many store calls at once as the store has connections. The calls block their thread; requests beyond
/// the connections wait here without a thread, where inside the pool they would each hold one while waiting,
/// and enough of them would starve the thread pool that finishes the calls in progress.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The semaphore holds no handle unless its wait handle is asked for, and the gate lives as long as the server.")]
public sealed class StoreGate(int slots)
{
    private readonly SemaphoreSlim free = new(Math.Max(1, slots));

    public int Slots { get; } = Math.Max(1, slots);

    public async ValueTask<Slot> Enter(CancellationToken cancel)
    {
        await free.WaitAsync(cancel);
        return new Slot(free);
    }

    public readonly struct Slot(SemaphoreSlim free) : IDisposable
    {
        public void Dispose() => free.Release();
    }
}
