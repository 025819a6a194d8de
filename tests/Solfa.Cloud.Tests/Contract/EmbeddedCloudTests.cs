/*
 * Runs the inherited contract against the embedded backend and adds tests for its session file and
 * for an unusable data folder. NewDevice gives all devices the same store folder, so they see each
 * other's writes, but a folder of their own for the saved sign-in.
 */
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Tests.Support;

namespace Solfa.Cloud.Tests.Contract;

/// <summary>The contract on the embedded mode: every device of a test shares one store file.</summary>
public sealed class EmbeddedCloudTests : CloudContract
{
    private readonly TempFolder folder = new();

    protected override ICloudClient NewDevice(string device) =>
        CloudClient.Create(new EmbeddedBackend(folder.Sub("store"), GameRules.Rules), folder.Sub("device-" + device), Main.Post);

    /// <summary>
    /// There is no server to stop. Clearing the pools closes the idle SQLite connections, so the
    /// next client has to open the store file afresh.
    /// </summary>
    protected override void RestartCloud() => SqliteConnection.ClearAllPools();

    [Fact]
    public void The_saved_sign_in_is_readable_by_the_user_only()
    {
        // Created without Open, so the base class doesn't track this client and the test has to
        // dispose it itself.
        var client = CloudClient.CreateEmbedded(folder.Sub("game"), GameRules.Rules, Main.Post);
        try
        {
            Main.Wait(client.CheckDependencies());
            Main.Wait(client.Accounts.CreateAccount(NewEmail(), Password));
            var file = Path.Combine(folder.Path, "game", "session.json");
            Assert.True(File.Exists(file));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.DoesNotContain(Password, File.ReadAllText(file), StringComparison.Ordinal);
            Main.Wait(client.Accounts.SignOut());
            Assert.False(File.Exists(file));
        }
        finally
        {
            client.Dispose();
        }
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_unavailable()
    {
        // A plain file stands where the data folder should go. CheckDependencies must report this
        // as a state with a text instead of throwing.
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var client = CloudClient.CreateEmbedded(blocker, GameRules.Rules, Main.Post);
        var status = Main.Wait(client.CheckDependencies());
        Assert.Equal(DependencyState.Unavailable, status.State);
        Assert.False(string.IsNullOrEmpty(status.Text));
    }

    public override void Dispose()
    {
        // The order matters: clients give back their connections, clearing the pools closes the
        // files, and only then can the folder be deleted on systems that lock open files.
        base.Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}
