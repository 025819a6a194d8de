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

    public LimitSettings Limits { get; set; } = new();

    /// <summary>How often an idle event stream gets a keep-alive comment (and its token is checked again).</summary>
    public double KeepAliveSeconds { get; set; } = 15;

    /// <summary>The data folder, created readable by the server's user only when it is new (it holds password hashes and the key).</summary>
    public string PrivateDataFolder()
    {
        var folder = ResolvedDataFolder();
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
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

    /// <summary>Account creations, sign-ins and refreshes per client address and minute; more get 429.</summary>
    public int AccountAttemptsPerMinute { get; set; } = 30;

    /// <summary>Requests of any kind per client address and second (0: no limit); more get 429.</summary>
    public int RequestsPerSecond { get; set; } = 200;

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
