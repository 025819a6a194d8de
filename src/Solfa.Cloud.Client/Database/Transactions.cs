namespace Solfa.Cloud.Client.Database;

/// <summary>The value a transaction function sees and may change.</summary>
public sealed class MutableData
{
    internal MutableData(string key, object? value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }

    /// <summary>The current value (null when the node is missing); set it to the new value.</summary>
    public object? Value { get; set; }
}

/// <summary>What a transaction function decides.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool isSuccess, object? value)
    {
        IsSuccess = isSuccess;
        Value = value;
    }

    internal bool IsSuccess { get; }
    internal object? Value { get; }

    /// <summary>Commit <paramref name="data"/>'s value.</summary>
    public static TransactionResult Success(MutableData data) => new(true, data.Value);

    /// <summary>Commit <paramref name="newValue"/>.</summary>
    public static TransactionResult Success(object? newValue) => new(true, newValue);

    /// <summary>Leave the node as it is.</summary>
    public static TransactionResult Abort() => new(false, null);
}

/// <summary>How a transaction ended: committed (with the value written) or aborted (with the value seen).</summary>
public sealed record TransactionOutcome(bool Committed, Snapshot Snapshot);

/// <summary>A live subscription; <see cref="Dispose"/> ends it (no delivery runs after that).</summary>
public sealed class Subscription : IDisposable
{
    private readonly Action<Subscription> end;

    internal Subscription(Action<Subscription> end) => this.end = end;

    public bool IsActive { get; private set; } = true;

    /// <summary>Ends the subscription; safe to call more than once.</summary>
    public void Dispose()
    {
        if (!IsActive)
            return;
        IsActive = false;
        end(this);
    }
}
