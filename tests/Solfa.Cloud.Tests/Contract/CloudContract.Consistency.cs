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
        string Same(int i) => $"{{\"nick\":\"{i}\",\"email\":\"{i}\",\"regDate\":\"{i}\",\"bornYear\":\"{i}\"}}";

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
}
