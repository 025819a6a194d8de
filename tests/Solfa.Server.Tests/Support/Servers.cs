using System.Security.Cryptography;
using Solfa.Cloud.Tests.Support;

namespace Solfa.Server.Tests.Support;

/// <summary>One server on a SQLite file for a test class.</summary>
public sealed class SqliteServer : IDisposable
{
    private readonly TempFolder folder = new();

    public SqliteServer() => Server = new ServerProcess(folder.Sub("server"));

    public ServerProcess Server { get; }

    public void Dispose()
    {
        Server.Dispose();
        folder.Dispose();
    }
}

/// <summary>Two servers on one PostgreSQL database sharing a signing key, as behind a load balancer (nothing when there is no database).</summary>
public sealed class PostgresServers : IDisposable
{
    private readonly TempFolder folder = new();

    public PostgresServers()
    {
        if (NeedsPostgresAttribute.ConnectionString is not { } connection)
            return;
        var shared = new Dictionary<string, string>
        {
            ["ConnectionStrings:Postgres"] = connection,
            ["Solfa:TokenKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
        First = new ServerProcess(folder.Sub("a"), shared);
        Second = new ServerProcess(folder.Sub("b"), shared);
    }

    public ServerProcess First { get; } = null!;
    public ServerProcess Second { get; } = null!;

    public void Dispose()
    {
        First?.Dispose();
        Second?.Dispose();
        folder.Dispose();
    }
}
