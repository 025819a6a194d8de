namespace Solfa.Cloud.Client;

/// <summary>Transactions: read with the version, the game's function on the main thread, a conditional write, retried while the node keeps changing; one at a time per node.</summary>
public sealed partial class CloudClient
{
    internal Task<TransactionOutcome> RunTransaction(DatabaseReference reference, Func<MutableData, TransactionResult> update)
    {
        if (Invalid(reference) is { } error)
            return Failed<TransactionOutcome>(error);
        ArgumentNullException.ThrowIfNull(update);
        var tcs = new TaskCompletionSource<TransactionOutcome>();
        var transaction = new PendingTransaction(reference, update, tcs);
        if (!worker.Enqueue(() => StartTransaction(transaction)))
            Post(() => tcs.TrySetException(Closed()));
        return tcs.Task;
    }

    /// <summary>
    /// Worker: transactions of this client on one node run one after another (later ones wait in line), so
    /// they never race each other; they race only other writers.
    /// </summary>
    private void StartTransaction(PendingTransaction transaction)
    {
        var key = transaction.Reference.Path;
        if (transactionLines.TryGetValue(key, out var line))
        {
            line.Enqueue(transaction);
            return;
        }
        transactionLines[key] = new Queue<PendingTransaction>();
        TransactionRead(transaction);
    }

    /// <summary>Worker: a transaction ended (committed, aborted or failed); start the next one on its node.</summary>
    private void FinishTransaction(PendingTransaction transaction)
    {
        var key = transaction.Reference.Path;
        if (!transactionLines.TryGetValue(key, out var line))
            return;
        if (line.TryDequeue(out var next))
            TransactionRead(next);
        else
            transactionLines.Remove(key);
    }

    private void EndTransaction(PendingTransaction transaction, Action<TaskCompletionSource<TransactionOutcome>> complete)
    {
        Post(() => complete(transaction.Completion));
        FinishTransaction(transaction);
    }

    private void TransactionRead(PendingTransaction transaction)
    {
        try
        {
            var current = WithToken(token => backend.Read(token, transaction.Reference.NodePath!));
            TransactionAttempt(transaction, current);
        }
        catch (Exception e)
        {
            EndTransaction(transaction, c => c.TrySetException(AsDatabaseError(e)));
        }
    }

    /// <summary>Worker: hands the seen value to the game's function on the main thread, then writes if still unchanged.</summary>
    private void TransactionAttempt(PendingTransaction transaction, VersionedValue seen)
    {
        transaction.Attempts++;
        Post(() =>
        {
            string json;
            try
            {
                var result = transaction.Update(new MutableData(transaction.Reference.Key, Snapshot.ToObject(seen.Value)));
                if (result is null || !result.IsSuccess)
                {
                    var unchanged = new Snapshot(transaction.Reference, seen.Value);
                    Finish(c => c.TrySetResult(new TransactionOutcome(false, unchanged)));
                    return;
                }
                json = TreeValues.ToJson(ValueConverter.ToNode(result.Value));
            }
            catch (Exception e)
            {
                Finish(c => c.TrySetException(e));
                return;
            }
            if (!worker.Enqueue(() => TransactionWrite(transaction, seen, json)))
                transaction.Completion.TrySetException(Closed());
        });

        // Main thread: complete now (continuations see the outcome at once), then free the node's line.
        void Finish(Action<TaskCompletionSource<TransactionOutcome>> complete)
        {
            complete(transaction.Completion);
            worker.Enqueue(() => FinishTransaction(transaction));
        }
    }

    private void TransactionWrite(PendingTransaction transaction, VersionedValue seen, string json)
    {
        ConditionalWriteResult outcome;
        try
        {
            outcome = WithToken(token => backend.WriteIfMatch(token, transaction.Reference.NodePath!, seen.Version, json));
        }
        catch (Exception e)
        {
            EndTransaction(transaction, c => c.TrySetException(AsDatabaseError(e)));
            return;
        }
        if (outcome.Written)
        {
            var snapshot = new Snapshot(transaction.Reference, outcome.Current.Value);
            EndTransaction(transaction, c => c.TrySetResult(new TransactionOutcome(true, snapshot)));
            return;
        }
        if (transaction.Attempts >= options.MaxTransactionAttempts)
        {
            var attempts = transaction.Attempts;
            EndTransaction(transaction, c => c.TrySetException(new DatabaseException(DatabaseError.TooManyConflicts,
                $"The node kept changing; gave up after {attempts} attempts.")));
            return;
        }
        // Another writer got in first. The refusal carries the node's value and version as it found them, so the
        // next attempt starts from there without a read. The first retries go at once (on a hot node the value
        // is freshest right now); after that a short random wait, growing to a small cap, spreads racing writers.
        var retry = outcome.Current;
        var delay = RetryDelay(transaction.Attempts);
        worker.EnqueueAfter(delay, () => TransactionAttempt(transaction, retry));
    }

    /// <summary>No wait for the first retries, then a random wait below 0.25 ms doubling up to 8 ms.</summary>
    private static TimeSpan RetryDelay(int attempts)
    {
        const int ImmediateRetries = 3;
        if (attempts <= ImmediateRetries)
            return TimeSpan.Zero;
        var ceiling = Math.Min(8.0, 0.25 * Math.Pow(2, Math.Min(attempts - ImmediateRetries - 1, 10)));
        return TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * ceiling);
    }

    private sealed class PendingTransaction(DatabaseReference reference, Func<MutableData, TransactionResult> update, TaskCompletionSource<TransactionOutcome> completion)
    {
        public DatabaseReference Reference { get; } = reference;
        public Func<MutableData, TransactionResult> Update { get; } = update;
        public TaskCompletionSource<TransactionOutcome> Completion { get; } = completion;
        public int Attempts { get; set; }
    }
}
