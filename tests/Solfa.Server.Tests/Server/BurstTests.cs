/*
 * Starts a server process on a PostgreSQL schema of its own and posts 300 adds of 1 to a single
 * player's node at the same moment. The pool is cut to six connections, so about fifty requests
 * share each one and nearly all must queue. The test passes only if each answers 200 and the node
 * then reads 300, which shows that no add was lost or applied twice. Dispose drops the schema
 * after the test method has disposed of its server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Npgsql;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>
/// Far more requests at once than the store has connections: each waits its turn without holding a thread, so
/// the ones under way can finish. Blocked in the pool instead, a burst starves the thread pool and every
/// request of it times out.
/// </summary>
[NeedsPostgres]
public sealed class BurstTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The "N" format gives 32 lower-case hex digits without dashes, so the name can stand unquoted
    /// in the CREATE and DROP statements and still match the search path.
    /// </summary>
    private readonly string schema = "solfa_test_" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_burst_of_adds_on_one_node_far_beyond_the_pool_all_complete_and_all_count()
    {
        var admin = NeedsPostgresAttribute.ConnectionString!;
        Execute(admin, $"CREATE SCHEMA {schema};");
        var connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 6 }.ConnectionString;
        using var server = new ServerProcess(folder.Sub("burst"), new Dictionary<string, string> { ["ConnectionStrings:Postgres"] = connection });
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        var path = $"v1/tree/G3/2012/{player.Uid}";
        // The client's own cap of 1000 connections lies above the burst of 300, so the queueing
        // happens in the server and not here.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { BaseAddress = server.Uri, Timeout = TimeSpan.FromSeconds(25) };
        const int burst = 300;
        var answers = await Task.WhenAll(Enumerable.Range(0, burst).Select(async _ =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent("{\"add\":1}", Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.IdToken);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }));
        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        using var read = api.Send(HttpMethod.Get, path, player.IdToken);
        Assert.Equal(burst.ToString(System.Globalization.CultureInfo.InvariantCulture), Api.Text(read));
    }

    private static void Execute(string connection, string sql)
    {
        using var data = NpgsqlDataSource.Create(connection);
        using var command = data.CreateCommand(sql);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Without a connection string no schema was made. IF EXISTS covers a test that failed
        // before creating it.
        if (NeedsPostgresAttribute.ConnectionString is { } admin)
            Execute(admin, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
        folder.Dispose();
    }
}
