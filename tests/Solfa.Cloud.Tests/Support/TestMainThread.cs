using System.Collections.Concurrent;

namespace Solfa.Cloud.Tests.Support;

/// <summary>A stand-in for the engine's main thread: posted actions run only when the test pumps.</summary>
public sealed class TestMainThread : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<Action> queue = new();
    private int? pumpingThread;

    public void Post(Action action) => queue.Add(action);

    /// <summary>True while the calling thread is the one pumping (the "main thread").</summary>
    public bool IsMainThread => pumpingThread == Environment.CurrentManagedThreadId;

    /// <summary>Runs posted actions until <paramref name="done"/> holds; fails the test after the timeout.</summary>
    public void PumpUntil(Func<bool> done, TimeSpan? timeout = null, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        pumpingThread = Environment.CurrentManagedThreadId;
        try
        {
            while (!done())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException($"Timed out waiting for {what}.");
                if (queue.TryTake(out var action, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50)))
                    action();
            }
        }
        finally
        {
            pumpingThread = null;
        }
    }

    /// <summary>Runs posted actions for a while (to see that nothing more arrives).</summary>
    public void PumpFor(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        PumpUntil(() => DateTime.UtcNow >= end, time + TimeSpan.FromSeconds(5));
    }

    public T Wait<T>(Task<T> task, TimeSpan? timeout = null)
    {
        PumpUntil(() => task.IsCompleted, timeout, "a task");
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task, TimeSpan? timeout = null)
    {
        PumpUntil(() => task.IsCompleted, timeout, "a task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The exception a task faulted with (fails when it succeeded).</summary>
    public TException Fails<TException>(Task task) where TException : Exception
    {
        PumpUntil(() => task.IsCompleted, null, "a task");
        Assert.True(task.IsFaulted, "The request was expected to fail.");
        return Assert.IsType<TException>(task.Exception!.InnerException);
    }

    public void Dispose() => queue.Dispose();
}
