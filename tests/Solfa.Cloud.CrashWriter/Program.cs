// Writes transactions to a store until it is killed; used by the crash test. After each commit it prints
// "ack <counter> <key>" so that the test knows which writes were acknowledged. With "pending" it instead adds
// through the game's client while the server is away (PendingWriter.cs).
using System.Globalization;
using System.Text.Json.Nodes;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;

if (args is ["pending", var pendingFolder, var firstAmount])
    return Solfa.Cloud.CrashWriter.PendingWriter.Run(pendingFolder, long.Parse(firstAmount, CultureInfo.InvariantCulture), 1_000_000);
if (args is ["pending", var boundFolder, var boundFirst, var bound])
    return Solfa.Cloud.CrashWriter.PendingWriter.Run(boundFolder, long.Parse(boundFirst, CultureInfo.InvariantCulture), int.Parse(bound, CultureInfo.InvariantCulture));

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Solfa.Cloud.CrashWriter <store file> <writer name> | pending <data folder> <first amount> [<most waiting writes>]");
    return 2;
}

using var store = SqliteCloudStore.Open(args[0]);
var counter = NodePath.Parse("G3/crash/counter");
var writer = args[1];
Console.WriteLine("ready");
for (var i = 0; ; i++)
{
    // One read-modify-write of the hot counter, and one new node per write, each acknowledged after commit.
    while (true)
    {
        var seen = store.Read(counter);
        var next = (seen.Value?.GetValue<long>() ?? 0) + 1;
        if (store.WriteIfMatch(counter, seen.Version, JsonValue.Create(next)).Written)
        {
            var key = writer + "-" + i.ToString(CultureInfo.InvariantCulture);
            store.Write(NodePath.Parse("G3/crash/log/" + key), JsonValue.Create(next));
            Console.WriteLine($"ack {next} {key}");
            break;
        }
    }
}
