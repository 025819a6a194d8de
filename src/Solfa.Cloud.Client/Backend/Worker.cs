using System.Collections.Concurrent;

namespace Solfa.Cloud.Client.Backend;

/// <summary>One background thread running queued work in order, so requests never block the main thread.</summary>
internal sealed class Worker : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;

    public Worker(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public bool IsCurrentThread => Thread.CurrentThread == thread;

    /// <summary>Queues work; false when the worker has stopped.</summary>
    public bool Enqueue(Action work)
    {
        try
        {
            queue.Add(work);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Queues work after a delay (used to space out transaction retries).</summary>
    public void EnqueueAfter(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Enqueue(work);
            return;
        }
        _ = Task.Delay(delay).ContinueWith(_ => Enqueue(work), TaskScheduler.Default);
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            // Each item reports its own failures; this guard only keeps the thread alive.
            try
            {
                work();
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>Stops taking work, lets queued work finish (bounded wait), then ends the thread.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (!IsCurrentThread)
            thread.Join(TimeSpan.FromSeconds(10));
    }
}
