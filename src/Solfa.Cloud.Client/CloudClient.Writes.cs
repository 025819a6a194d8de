using System.Text.Json.Nodes;
using Solfa.Cloud.Client.Accounts;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Client;

/// <summary>Writes and additions of the tree: checked here, made on the worker with the current ID token, each completing its task on the main thread.</summary>
public sealed partial class CloudClient
{
    internal Task SetRawJson(DatabaseReference reference, string json)
    {
        if (Invalid(reference) is { } error)
            return Failed<bool>(error);
        var path = reference.NodePath!;
        return Request(() => WithToken(token => { backend.Write(token, path, json); return true; }), done => done, AsDatabaseError);
    }

    internal Task<Snapshot> Add(DatabaseReference reference, long amount)
    {
        if (Invalid(reference) is { } error)
            return Failed<Snapshot>(error);
        var path = reference.NodePath!;
        return Request(() => WithToken(token => backend.Add(token, path, amount)),
            added => new Snapshot(reference, JsonValue.Create(added.Value)), AsDatabaseError);
    }

    internal Task SetValue(DatabaseReference reference, object? value)
    {
        if (Invalid(reference) is { } error)
            return Failed<bool>(error);
        string json;
        try
        {
            json = TreeValues.ToJson(ValueConverter.ToNode(value));
        }
        catch (DatabaseException e)
        {
            return Failed<bool>(e);
        }
        return SetRawJson(reference, json);
    }
}
