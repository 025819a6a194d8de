using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Store;

public sealed class CrashTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Fact]
    public void A_writer_killed_again_and_again_leaves_a_sound_file_with_every_acknowledged_write()
    {
        var file = Path.Combine(folder.Path, "cloud.db");
        var acknowledged = new Dictionary<string, long>();
        var random = new Random(4);
        for (var round = 0; round < 8; round++)
        {
            var acks = RunAndKill([file, "w" + round], TimeSpan.FromMilliseconds(random.Next(150, 600)));
            Assert.NotEmpty(acks);
            foreach (var (key, value) in acks)
                acknowledged[key] = value;
        }

        using (var connection = new SqliteConnection($"Data Source={file}"))
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var store = SqliteCloudStore.Open(file);
        var counter = store.Read(NodePath.Parse("G3/crash/counter")).Value!.GetValue<long>();
        var highest = acknowledged.Values.Max();
        Assert.InRange(counter, highest, highest + 8);
        foreach (var (key, value) in acknowledged)
            Assert.Equal(value, store.Read(NodePath.Parse("G3/crash/log/" + key)).Value?.GetValue<long>());
    }

    [Fact]
    public void A_game_killed_while_it_keeps_offline_rounds_loses_none_it_was_told_were_kept()
    {
        var device = folder.Sub("device");
        var acknowledged = new List<long>();
        var random = new Random(9);
        for (var round = 0; round < 5; round++)
        {
            var first = (round + 1) * 1_000_000L;
            var acks = RunAndKill(["pending", device, first.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                TimeSpan.FromMilliseconds(random.Next(150, 500)));
            Assert.NotEmpty(acks);
            acknowledged.AddRange(acks.Select(a => a.Value));
        }

        var file = Path.Combine(device, Client.Offline.PendingQueue.FileName);
        using (var connection = new SqliteConnection($"Data Source={file}"))
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var queue = new Client.Offline.PendingQueue(device, 1_000_000);
        var kept = queue.For("crashwriteruid0000000000000").Select(o => o.Amount).ToList();
        // Every acknowledged round is there, in the order it was played; at most the one being kept at the kill is extra.
        Assert.Equal(acknowledged, kept.Where(acknowledged.Contains));
        Assert.InRange(kept.Count, acknowledged.Count, acknowledged.Count + 5);
        Assert.Equal(kept.OrderBy(a => a), kept);
    }

    [Fact]
    public void A_game_killed_while_it_merges_offline_rounds_past_the_bound_keeps_the_sum_it_was_told_was_kept()
    {
        var random = new Random(13);
        for (var round = 0; round < 6; round++)
        {
            // A fresh device each time: what one run left is never merged by the next (it may have been sent).
            var device = folder.Sub("bounded-" + round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var first = 1 + round * 1_000L;
            var acks = RunAndKill(["pending", device, first.ToString(System.Globalization.CultureInfo.InvariantCulture), "4"],
                TimeSpan.FromMilliseconds(random.Next(150, 500)));
            Assert.NotEmpty(acks);

            using var queue = new Client.Offline.PendingQueue(device, 1_000_000);
            var kept = queue.For("crashwriteruid0000000000000").Sum(o => o.Amount);
            var acknowledged = acks.Sum(a => a.Value);
            // Every round it was told was kept is in the sum, none twice; at most the one being kept at the kill is extra.
            var inFlight = acks[^1].Value + 1;
            Assert.True(kept == acknowledged || kept == acknowledged + inFlight,
                $"run {round}: {acks.Count} rounds kept with a sum of {acknowledged}, the file holds {kept}");
        }
    }

    private static List<(string Key, long Value)> RunAndKill(string[] arguments, TimeSpan runFor)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Solfa.Cloud.CrashWriter.exe" : "Solfa.Cloud.CrashWriter");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var lines = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        Assert.True(lines.TryTake(out var first, TimeSpan.FromSeconds(30)), "The writer did not start.");
        Assert.Equal("ready", first);
        // The kill lands a while after the first acknowledgement, not after a fixed time from the start:
        // on a busy machine the writer may not have written anything within the first few hundred ms.
        var acks = new List<(string, long)>();
        Assert.True(lines.TryTake(out var firstAck, TimeSpan.FromSeconds(30)), "The writer acknowledged nothing.");
        Collect(firstAck, acks);
        Thread.Sleep(runFor);
        // Process.Kill sends SIGKILL on Unix: no clean-up runs in the writer.
        process.Kill();
        process.WaitForExit();
        while (lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
            Collect(line, acks);
        return acks;
    }

    private static void Collect(string line, List<(string, long)> acks)
    {
        // Only whole lines count as acknowledged; a line cut by the kill is not.
        if (line.Split(' ') is ["ack", var value, var key] && long.TryParse(value, out var n))
            acks.Add((key, n));
        else if (line.Split(' ') is ["ack", var amount] && long.TryParse(amount, out var a))
            acks.Add(("", a));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}
