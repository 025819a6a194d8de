using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Storage;

namespace Solfa.Server.Bench;

/// <summary>
/// The bench's players: accounts and their sessions put straight into the store before the server starts (no
/// password hashing per player), ID tokens signed with the server's own key, and each player's connections made from an
/// address of its own in 127.0.0.0/8, so that the limits per account and per address apply as they do in use.
/// </summary>
public sealed class Players : IDisposable
{
    private readonly List<Player> all = [];

    public Players(ICloudStore store, byte[] tokenKey, int count, string prefix, int firstAddress)
    {
        var tokens = new TokenService(tokenKey, TimeProvider.System, TimeSpan.FromHours(1));
        // One hash for everyone: the bench never signs in with a password.
        const string hash = "bench: no password signs in";
        for (var i = 0; i < count; i++)
        {
            var uid = TokenService.NewUserId();
            var email = $"{prefix}{i}@bench.example.org";
            store.TryInsertAccount(new StoredAccount(uid, email, email, hash, null, null, DateTimeOffset.UtcNow, 0, null));
            // An ID token counts only while its session is open.
            var session = TokenService.NewSessionId();
            store.InsertSession(new StoredSession(session, uid, 0, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1)));
            all.Add(new Player(uid, tokens.IssueIdToken(uid, session), AddressOf(firstAddress + i)));
        }
    }

    public int Count => all.Count;

    public Player this[int index] => all[index];

    /// <summary>127.0.0.0/8 without 127.0.0.0 and 127.0.0.1 (the server's own), numbered from 0.</summary>
    public static IPAddress AddressOf(int n)
    {
        var v = n + 2;
        return new IPAddress([127, (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
    }

    public void Dispose()
    {
        foreach (var player in all)
            player.Dispose();
    }
}

/// <summary>One account: its token and an HTTP client whose connections leave from its own address.</summary>
public sealed class Player(string uid, string idToken, IPAddress address) : IDisposable
{
    // One client per server: a client's relative requests go to the server it was made for.
    private readonly Dictionary<Uri, HttpClient> clients = [];

    public string Uid { get; } = uid;
    public string IdToken { get; } = idToken;
    public IPAddress Address { get; } = address;

    public HttpClient Http(Uri server)
    {
        lock (clients)
        {
            if (!clients.TryGetValue(server, out var http))
                clients[server] = http = Client(server, Address);
            return http;
        }
    }

    public HttpRequestMessage Request(HttpMethod method, string uri, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, uri) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
        return request;
    }

    /// <summary>An HTTP client bound to a local address (loopback answers from any 127.x.y.z).</summary>
    public static HttpClient Client(Uri server, IPAddress local) =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 100_000,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10),
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        lock (clients)
        {
            foreach (var http in clients.Values)
                http.Dispose();
            clients.Clear();
        }
    }
}
