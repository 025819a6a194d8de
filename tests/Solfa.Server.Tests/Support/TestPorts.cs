using System.Net;
using System.Net.Sockets;

namespace Solfa.Server.Tests.Support;

/// <summary>
/// Ports for the test servers, below the range the system hands out for outgoing connections (32768 and up on
/// Linux). A port the system picked (port 0) could be taken by one of the many outgoing connections the tests
/// open before the server bound it, which failed a start now and then with "address already in use".
/// </summary>
public static class TestPorts
{
    private const int First = 20000, Count = 12000;
    private static int next = Random.Shared.Next(Count);

    /// <summary>A port that nothing listens on now, a different one at each call.</summary>
    public static int Next()
    {
        for (var tries = 0; tries < Count; tries++)
        {
            var port = First + (Interlocked.Increment(ref next) % Count);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // In use: the next one.
            }
        }
        throw new InvalidOperationException($"No free port from {First} to {First + Count - 1}.");
    }
}
