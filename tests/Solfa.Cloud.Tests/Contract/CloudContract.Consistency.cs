/*
 * Overlaps reads with unfinished writes to check that a read sees one whole write, and that a
 * client's read sees its own preceding write.
 */
namespace Solfa.Cloud.Tests.Contract;

public abstract partial class CloudContract
{
    [Fact]
    public void A_read_never_mixes_two_writes()
    {
        var (writer, user) = NewPlayer();
        var reader = Open("reader-" + Guid.NewGuid().ToString("N"));
        Main.Wait(reader.Accounts.SignIn(user.Email!, Password));
        var path = $"users/{user.UserId}";
        // One number fills all four fields, so a record mixed from two writes shows more than one
        // distinct value.
        string Same(int i) => $"{{\"nick\":\"{i}\",\"email\":\"{i}\",\"regDate\":\"{i}\",\"bornYear\":\"{i}\"}}";

        // ToList starts all 60 writes, and then the reads, before any is waited for; otherwise
        // they wouldn't overlap.
        var writes = Enumerable.Range(0, 60).Select(i => writer.Database.Reference(path).SetRawJson(Same(i))).ToList();
        var reads = Enumerable.Range(0, 60).Select(_ => reader.Database.Reference(path).Read()).ToList();
        Main.Wait(Task.WhenAll(writes));
        foreach (var read in reads)
        {
            var snapshot = Main.Wait(read);
            if (!snapshot.Exists)
                continue;
            var fields = snapshot.Children.Select(c => (string)c.Value!).Distinct().ToList();
            Assert.Single(fields);
        }
    }

    [Fact]
    public void A_read_made_right_after_a_write_finds_what_was_written()
    {
        var (client, user) = NewPlayer();
        var best = client.Database.Reference("G2/2015/" + user.UserId);
        for (var i = 1; i <= 30; i++)
        {
            // Not waited for: the write may still be on its way to disk when the read goes out.
            var write = best.SetValue(i);
            var snapshot = Main.Wait(best.Read());
            Assert.Equal((long)i, snapshot.Value);
            // The value must come back as settled, even though the write's own task hasn't been
            // awaited yet.
            Assert.False(snapshot.Pending);
            Main.Wait(write);
        }
    }
}
