using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;

namespace Solfa.Server.Streaming;

public sealed partial class StreamHub
{
    /// <summary>What a stream's queue holds: a member with an event to write, or a whole frame (the last one ends the stream).</summary>
    private readonly record struct Item(Sub? Sub, byte[]? Frame, bool Last);

    /// <summary>
    /// One client's event stream. Events are written by whichever thread hands one over (a reader's run, the
    /// request, a token check), one writer at a time: the first to find the stream idle writes everything queued
    /// and flushes, and the others only queue. A flush that does not complete at once (the connection's buffer is
    /// full) finishes on its own and then writes what came meanwhile, so a slow client never holds up the run
    /// that feeds ten thousand others, and no thread is parked per stream.
    /// </summary>
    private sealed class ClientStream : IDisposable
    {
        private readonly Dictionary<string, Sub> subs = new(StringComparer.Ordinal);
        private readonly ConcurrentQueue<Item> queue = new();
        private readonly CancellationTokenSource ending;
        private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Lock sync = new();
        private readonly long maxQueuedBytes;
        private PipeWriter? body;
        // Under sync: a writer is at work; the request is over and nothing may be written any more; who waits for the writer.
        private bool writing;
        private bool closed;
        private TaskCompletionSource? idle;
        private long offered;
        private int checkAsked;

        public ClientStream(string id, string userId, string idToken, long maxQueuedBytes, CancellationToken aborted)
        {
            Id = id;
            UserId = userId;
            IdToken = idToken;
            this.maxQueuedBytes = Math.Max(64 * 1024, maxQueuedBytes);
            ending = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            Ending = ending.Token;
            ending.Token.UnsafeRegister(static s => ((TaskCompletionSource)s!).TrySetResult(), ended);
            LastCheck = Environment.TickCount64;
        }

        public string Id { get; }
        public string UserId { get; }
        public string IdToken { get; }
        public bool Overflowed { get; private set; }

        /// <summary>When the token was last checked (Environment.TickCount64).</summary>
        public long LastCheck { get; private set; }

        /// <summary>Cancelled when the stream ends.</summary>
        public CancellationToken Ending { get; }

        /// <summary>Done when the client leaves, falls too far behind, its token fails, or the server stops.</summary>
        public Task Ended => ended.Task;

        public int Count
        {
            get
            {
                lock (subs)
                    return subs.Count;
            }
        }

        public bool Add(Sub sub)
        {
            lock (subs)
                return subs.TryAdd(sub.Id, sub);
        }

        public Sub? Remove(string id)
        {
            lock (subs)
                return subs.Remove(id, out var sub) ? sub : null;
        }

        public Sub[] TakeAll()
        {
            lock (subs)
            {
                var all = subs.Values.ToArray();
                subs.Clear();
                return all;
            }
        }

        /// <summary>Starts writing to the response; what was queued before goes first.</summary>
        public void Open(PipeWriter writer)
        {
            body = writer;
            Pump();
        }

        /// <summary>Queues a whole frame (the stream's first event, a refusal, a keep-alive, the error that ends it).</summary>
        public void Send(byte[] frame, bool last = false)
        {
            if (!Charge(frame.Length))
                return;
            queue.Enqueue(new Item(null, frame, last));
            Pump();
        }

        /// <summary>Queues a member that has an event waiting (see <see cref="Sub.Offer"/>).</summary>
        public void Enqueue(Sub sub, int size)
        {
            if (!Charge(size))
                return;
            queue.Enqueue(new Item(sub, null, false));
            Pump();
        }

        /// <summary>
        /// Counts bytes handed to the stream. A client that lets more than its bound pile up since its last
        /// completed write (events folded into later ones count too: they were sent its way) is not reading: it
        /// loses its stream, and a write stuck on its connection is cancelled.
        /// </summary>
        public bool Charge(int size)
        {
            if (Overflowed)
                return false;
            if (Interlocked.Add(ref offered, size) <= maxQueuedBytes)
                return true;
            Overflowed = true;
            End();
            return false;
        }

        private void Pump()
        {
            lock (sync)
            {
                if (writing || closed || body is null)
                    return;
                writing = true;
            }
            Write();
        }

        /// <summary>Writes and flushes until the queue is empty; only the thread that set <see cref="writing"/> comes here.</summary>
        private void Write()
        {
            while (true)
            {
                // What was offered up to here is written, or folded into what is, once this flush is done.
                var before = Interlocked.Read(ref offered);
                var wrote = false;
                var last = false;
                try
                {
                    while (!last && queue.TryDequeue(out var item))
                    {
                        if (item.Sub is { } sub)
                        {
                            if (sub.TakePending() is { } pending)
                                pending.WriteTo(body!, sub.Head);
                        }
                        else
                        {
                            body!.Write(item.Frame);
                            last = item.Last;
                        }
                        wrote = true;
                    }
                    if (wrote)
                    {
                        var flush = body!.FlushAsync(Ending);
                        if (!flush.IsCompletedSuccessfully)
                        {
                            _ = FlushLater(flush, before, last);
                            return;
                        }
                        if (!Flushed(flush.Result, before, last))
                            return;
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException or ObjectDisposedException)
                {
                    // The connection went, or the stream was ended while writing.
                    Stop();
                    return;
                }
                lock (sync)
                {
                    if (closed || queue.IsEmpty)
                    {
                        Release();
                        return;
                    }
                }
            }
        }

        private async Task FlushLater(ValueTask<FlushResult> flush, long before, bool last)
        {
            try
            {
                if (!Flushed(await flush, before, last))
                    return;
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException or ObjectDisposedException)
            {
                Stop();
                return;
            }
            Write();
        }

        /// <summary>After a completed flush: false (and the stream ends) when the client is gone or that was the last event.</summary>
        private bool Flushed(FlushResult result, long before, bool last)
        {
            Interlocked.Add(ref offered, -before);
            if (!result.IsCompleted && !result.IsCanceled && !last)
                return true;
            Stop();
            return false;
        }

        /// <summary>The writer gives up: nothing more is written, and the stream ends.</summary>
        private void Stop()
        {
            lock (sync)
            {
                closed = true;
                Release();
            }
            End();
        }

        private void Release()
        {
            writing = false;
            idle?.TrySetResult();
        }

        /// <summary>Ends the stream (from any thread); a flush under way is cancelled.</summary>
        public void End()
        {
            try
            {
                ending.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Ended and disposed already.
            }
        }

        /// <summary>No more writes: done once a write under way has stopped, so that the response can complete.</summary>
        public Task Close()
        {
            lock (sync)
            {
                closed = true;
                if (!writing)
                    return Task.CompletedTask;
                idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return idle.Task;
            }
        }

        /// <summary>True for the one caller that should run the token check now (none is waiting already).</summary>
        public bool AskCheck() => Interlocked.Exchange(ref checkAsked, 1) == 0;

        public void Checked()
        {
            LastCheck = Environment.TickCount64;
            Volatile.Write(ref checkAsked, 0);
        }

        public void Dispose() => ending.Dispose();
    }
}
