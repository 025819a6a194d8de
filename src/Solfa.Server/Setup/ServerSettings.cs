namespace Solfa.Server.Setup;

/// <summary>The server's own settings (section "Solfa"); the address comes from "Urls", the store from "ConnectionStrings:Postgres".</summary>
public sealed class ServerSettings
{
    public const string Section = "Solfa";

    /// <summary>Where the SQLite file and the generated signing key live; empty means the user's local data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The ID token signing key, base64 (at least 32 bytes). Every instance of one deployment needs the same.</summary>
    public string TokenKey { get; set; } = "";

    /// <summary>Where a generated key is kept when <see cref="TokenKey"/> is empty; empty means "token-key" in the data folder.</summary>
    public string TokenKeyFile { get; set; } = "";

    /// <summary>
    /// The rules document: who may read and write what in the tree (the game's, copied beside the program). A
    /// relative path is from the content root, the program's folder unless one is given.
    /// </summary>
    public string Rules { get; set; } = "rules.json";

    public LimitSettings Limits { get; set; } = new();

    /// <summary>Reverse proxies whose X-Forwarded-For is believed; none by default.</summary>
    public ProxySettings Proxies { get; set; } = new();

    /// <summary>How often every event stream's token is checked again, and gets a keep-alive comment.</summary>
    public double KeepAliveSeconds { get; set; } = 15;

    /// <summary>Serves /v1/diagnostics (the process's allocations, CPU and commits) to callers on this machine; for measuring.</summary>
    public bool Diagnostics { get; set; }

    /// <summary>How long the ids of applied writes and additions are remembered (a repeat within it is not applied again).</summary>
    public double OperationMemoryDays { get; set; } = 7;

    /// <summary>
    /// The data folder, readable by the server's user only (it holds password hashes and the key): created
    /// 0700, or tightened to 0700 when it was open to others (<paramref name="tightened"/> then says so once).
    /// </summary>
    public string PrivateDataFolder(Action<string>? tightened = null)
    {
        var folder = ResolvedDataFolder();
        if (Solfa.Cloud.Storage.PrivateFiles.CreateFolder(folder))
            tightened?.Invoke(folder);
        return folder;
    }

    public string ResolvedDataFolder() =>
        string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Solfa.Server")
            : Path.GetFullPath(DataFolder);
}

public sealed class LimitSettings
{
    /// <summary>Request bodies above this get 413.</summary>
    public int MaxBodyBytes { get; set; } = 300_000;

    /// <summary>Account creations per client address in each window (a class registering behind one address).</summary>
    public int SignUpsPerAddress { get; set; } = 60;

    /// <summary>Sign-ins, refreshes and sign-outs per client address in each window.</summary>
    public int SignInsPerAddress { get; set; } = 600;

    /// <summary>The window of the two limits above, in minutes.</summary>
    public double AddressWindowMinutes { get; set; } = 10;

    /// <summary>Failed sign-ins one e-mail address allows per hour, from every address together, on every instance.</summary>
    public int FailedSignInsPerEmailPerHour { get; set; } = 100;

    /// <summary>The longest wait between two sign-in attempts of one e-mail from one address (it starts at 1 s and doubles).</summary>
    public double SignInDelayMaxSeconds { get; set; } = 60;

    /// <summary>Requests of any kind per client address and second (0: no limit); more get 429.</summary>
    public int RequestsPerSecond { get; set; } = 200;

    /// <summary>Requests with an ID token per account and second (0: no limit); more get 429.</summary>
    public int RequestsPerAccountPerSecond { get; set; } = 50;

    /// <summary>Subscriptions one event stream may carry; more get 429.</summary>
    public int SubscriptionsPerStream { get; set; } = 32;

    /// <summary>Event streams one account may keep open on an instance (0: no limit); more get 429.</summary>
    public int StreamsPerAccount { get; set; } = 16;

    /// <summary>Event streams one client address may keep open on an instance (0: no limit); more get 429.</summary>
    public int StreamsPerAddress { get; set; } = 256;

    /// <summary>Event streams an instance carries in all (0: no limit); more get 503 with Retry-After.</summary>
    public int StreamsPerInstance { get; set; } = 10_000;

    /// <summary>Events one stream may have waiting, in bytes; a client that lets more pile up loses its stream.</summary>
    public int StreamBufferBytes { get; set; } = 1024 * 1024;
}

public sealed class ProxySettings
{
    /// <summary>Addresses of trusted reverse proxies ("10.0.0.5").</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Networks of trusted reverse proxies ("10.0.0.0/24").</summary>
    public List<string> KnownNetworks { get; set; } = [];

    /// <summary>How many proxies in a row are believed (entries of X-Forwarded-For read from the right).</summary>
    public int ForwardLimit { get; set; } = 1;
}
