using System.Text.Json.Nodes;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Tree;

namespace Solfa.Server.Features;

/// <summary>What a read or a subscription asks for: a node, or its children by value (the last N).</summary>
public sealed record TreeQuery(NodePath Path, bool ByValue, int? Limit)
{
    /// <summary>From the route and the query string; throws InvalidPath or InvalidValue.</summary>
    public static TreeQuery Parse(string? path, string? orderBy, int? limitToLast)
    {
        var parsed = NodePath.Parse(path ?? "");
        var byValue = orderBy switch
        {
            null or "" => false,
            "value" => true,
            _ => throw new DatabaseException(DatabaseError.InvalidValue, "orderBy must be \"value\"."),
        };
        if (limitToLast is not null && !byValue)
            throw new DatabaseException(DatabaseError.InvalidValue, "limitToLast needs orderBy=value.");
        if (limitToLast is < 1 or > CloudService.MaxQueryLimit)
            throw new DatabaseException(DatabaseError.InvalidValue, $"limitToLast must be between 1 and {CloudService.MaxQueryLimit}.");
        return new TreeQuery(parsed, byValue, limitToLast);
    }

    /// <summary>Throws unless the caller may read this.</summary>
    public void CheckAccess(TreeRules rules, Caller caller)
    {
        if (ByValue)
            rules.CheckQuery(caller.UserId, Path, Limit);
        else
            rules.CheckRead(caller.UserId, Path);
    }

    /// <summary>The JSON answer: the value (null when missing) with its version, or an array of {key, value} in ascending order.</summary>
    public (string Json, string? Version) Read(CloudService cloud, Caller caller)
    {
        if (!ByValue)
        {
            var read = cloud.Read(caller, Path);
            return (TreeValues.ToJson(read.Value), read.Version);
        }
        return (ToJson(ReadEntries(cloud, caller)), null);
    }

    /// <summary>The children by value, ascending (the last <see cref="Limit"/> when there is one).</summary>
    public IReadOnlyList<ChildEntry> ReadEntries(CloudService cloud, Caller caller) =>
        Limit is { } limit ? cloud.ReadLastByValue(caller, Path, limit) : TreeOrder.ChildrenByValue(cloud.Read(caller, Path).Value);

    /// <summary>Entries as the answer's JSON array of {key, value}.</summary>
    public static string ToJson(IEnumerable<ChildEntry> children)
    {
        var array = new JsonArray();
        foreach (var child in children)
            array.Add(new JsonObject { ["key"] = child.Key, ["value"] = child.Value?.DeepClone() });
        return array.ToJsonString();
    }

    /// <summary>A stable key: equal queries share one reader on the server.</summary>
    public string Key => (ByValue ? "v" : "k") + (Limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "") + ":" + Path;
}
