using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Accounts;
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tests.Support;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Contract;

/// <summary>
/// What the game relies on from the cloud, written once over <see cref="ICloudClient"/>. Each mode derives a
/// class that says how to make a device's client and how to restart the cloud.
/// </summary>
public abstract partial class CloudContract : IDisposable
{
    private readonly List<ICloudClient> clients = [];
    private int emails;

    protected TestMainThread Main { get; } = new();

    /// <summary>A client for one device of this test's cloud; each device keeps its own saved sign-in.</summary>
    protected abstract ICloudClient NewDevice(string device);

    /// <summary>Stops the cloud and starts it again on the same data (every client is disposed before).</summary>
    protected abstract void RestartCloud();

    protected ICloudClient Open(string device = "phone")
    {
        var client = NewDevice(device);
        clients.Add(client);
        var status = Main.Wait(client.CheckDependencies());
        Assert.True(status.IsAvailable, status.Text);
        return client;
    }

    protected void Close(ICloudClient client)
    {
        clients.Remove(client);
        client.Dispose();
    }

    protected string NewEmail() => $"player{Interlocked.Increment(ref emails)}.{Guid.NewGuid():N}@example.org";

    protected const string Password = "secret-123";

    /// <summary>A device with a freshly registered, signed-in player.</summary>
    protected (ICloudClient Client, AccountUser User) NewPlayer(string? device = null)
    {
        var client = Open(device ?? "device-" + Guid.NewGuid().ToString("N"));
        var result = Main.Wait(client.Accounts.CreateAccount(NewEmail(), Password));
        return (client, result.User);
    }

    protected Snapshot Read(ICloudClient client, string path) => Main.Wait(client.Database.Reference(path).Read());

    protected static string Record(string nick, string email, string born = "2015") =>
        $"{{\"nick\":\"{nick}\",\"email\":\"{email}\",\"regDate\":\"01/02/2024\",\"bornYear\":\"{born}\"}}";

    /// <summary>Collects deliveries of one subscription, checking that each arrives on the main thread.</summary>
    protected sealed class Recorder
    {
        private readonly TestMainThread main;

        public Recorder(TestMainThread main) => this.main = main;

        public List<ValueChange> Changes { get; } = [];
        public List<object> Senders { get; } = [];
        public bool AllOnMainThread { get; private set; } = true;

        public void Handle(object sender, ValueChange change)
        {
            AllOnMainThread &= main.IsMainThread;
            Senders.Add(sender);
            Changes.Add(change);
        }

        public ValueChange WaitFor(int count)
        {
            main.PumpUntil(() => Changes.Count >= count, what: $"delivery {count}");
            return Changes[count - 1];
        }
    }

    /// <summary>
    /// A live subscription on a node of the client's own, for a test that checks that nothing arrives: a change
    /// made on it after the changes in question is delivered after anything they could still bring, so once it
    /// arrives there is nothing left to wait for.
    /// </summary>
    protected sealed class Marker : IDisposable
    {
        private readonly CloudContract contract;
        private readonly DatabaseReference node;
        private readonly Recorder recorder;
        private readonly Subscription subscription;
        private long written;

        public Marker(CloudContract contract, DatabaseReference node)
        {
            this.contract = contract;
            this.node = node;
            recorder = new Recorder(contract.Main);
            subscription = node.Subscribe(recorder.Handle);
            recorder.WaitFor(1);
        }

        /// <summary>Changes the marker's node and waits until the change arrives.</summary>
        public void Arrives()
        {
            var value = ++written;
            contract.Main.Wait(node.SetValue(value));
            contract.Main.PumpUntil(() => recorder.Changes.LastOrDefault()?.Snapshot?.Value is long seen && seen == value, what: "the marker change");
        }

        public void Dispose() => subscription.Dispose();
    }

    public virtual void Dispose()
    {
        foreach (var client in clients)
            client.Dispose();
        clients.Clear();
        GC.SuppressFinalize(this);
    }
}
