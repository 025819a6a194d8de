using System.Collections.Concurrent;

namespace Solfa.Engine;

/// <summary>
/// Work posted from any thread runs on the main thread at the start of the next frame.
/// Also offers a <see cref="TaskScheduler"/> and a <see cref="SynchronizationContext"/> over the
/// same queue, so that task continuations and awaits come back to the main thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly DebugLog log;

    internal MainThreadDispatcher(DebugLog log)
    {
        this.log = log;
        Scheduler = new QueueScheduler(this);
        Context = new QueueContext(this);
    }

    public TaskScheduler Scheduler { get; }
    public SynchronizationContext Context { get; }

    /// <summary>Work waiting for the next frame (tests wait on this).</summary>
    public bool HasPending => !queue.IsEmpty;

    public void Post(Action work) => queue.Enqueue(work);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { log.Error($"Posted work failed: {e}"); }
        }
    }

    sealed class QueueScheduler(MainThreadDispatcher owner) : TaskScheduler
    {
        protected override void QueueTask(Task task) => owner.Post(() => TryExecuteTask(task));
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task>? GetScheduledTasks() => null;
    }

    sealed class QueueContext(MainThreadDispatcher owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));
        public override SynchronizationContext CreateCopy() => this;
    }
}
