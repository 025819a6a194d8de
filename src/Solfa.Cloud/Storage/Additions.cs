using System.Text.Json.Nodes;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Storage;

/// <summary>The checks of an addition, shared by the stores, so that both refuse alike and say the same.</summary>
public static class Additions
{
    /// <summary>
    /// What an addition that found a node's own row throws, or null when it may go ahead with <paramref name="sum"/>.
    /// <paramref name="kind"/> is the row's kind (<see cref="TreeOrder.KindRank"/>), 0 when the node is missing.
    /// </summary>
    public static DatabaseException? Refusal(NodePath path, int kind, long? num, long amount, long min, long max, out long sum)
    {
        long stored = 0;
        if (kind == 2)
            stored = num ?? 0;
        else if (kind != 0)
        {
            sum = 0;
            var what = kind switch { 1 => "true or false", 3 => "text", _ => "an object" };
            return new DatabaseException(DatabaseError.NotAnInteger, $"\"{path}\" holds {what}, not a whole number; nothing was added.");
        }
        sum = stored + amount;
        return sum < min || sum > max
            ? new DatabaseException(DatabaseError.OutOfRange, $"{stored} + {amount} does not fit in a 32-bit integer at \"{path}\"; nothing was added.")
            : null;
    }

    /// <summary>The first answer of an addition again: the total it gave (the node may have moved on since).</summary>
    public static AddResult Repeated(AppliedOperation applied)
    {
        var total = applied.Value ?? throw new DatabaseException(DatabaseError.InvalidValue, "That operation id was used by a write, not an addition.");
        return new AddResult(total, TreeValues.VersionOf(JsonValue.Create(total)));
    }
}
