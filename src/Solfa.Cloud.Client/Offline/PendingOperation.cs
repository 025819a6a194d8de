using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client.Offline;

/// <summary>What a waiting operation does: replace a node (a set, or a delete as the JSON "null"), or add to it.</summary>
public enum PendingKind
{
    Set = 1,
    Add = 2,
}

/// <summary>
/// A write kept until the server has taken it, as data (never code): its place in line, the account it
/// belongs to, the id the server recognises a repeat by, and what it does.
/// </summary>
public sealed class PendingOperation
{
    internal PendingOperation(long sequence, string userId, string id, PendingKind kind, NodePath path, string? json, long amount)
    {
        Sequence = sequence;
        UserId = userId;
        Id = id;
        Kind = kind;
        Path = path;
        Json = json;
        Amount = amount;
    }

    /// <summary>Its place in line: operations are sent in this order.</summary>
    public long Sequence { get; }

    public string UserId { get; }

    /// <summary>The operation id (random): the server applies an id once.</summary>
    public string Id { get; }

    public PendingKind Kind { get; }

    public NodePath Path { get; }

    /// <summary>The value of a set, as JSON ("null" deletes).</summary>
    public string? Json { get; }

    /// <summary>What an addition adds.</summary>
    public long Amount { get; internal set; }

    /// <summary>On disk: it survives a restart from here on. Only durable operations are sent.</summary>
    internal bool Durable { get; set; }

    /// <summary>Known to wait (the server could not take it, or it is left from an earlier run): listeners see it.</summary>
    internal bool Held { get; set; }

    /// <summary>Sent at least once: its effect may already be on the server, so it is never merged with another.</summary>
    internal bool Sent { get; set; }

    /// <summary>Who waits for this operation's task in this run (null after a restart).</summary>
    internal object? Waiter { get; init; }

    internal static string NewId() => Guid.NewGuid().ToString("N");
}

/// <summary>A waiting write as the game sees it (no value).</summary>
public readonly record struct PendingWrite(string Path, PendingKind Kind);
