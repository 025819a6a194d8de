/*
 * Opens an event stream as one player, then sends subscription requests with a wrong id or a wrong
 * player's token, which must fail, and with the right pair, which must work. The two clients may
 * point at one server or at two, so the same check serves both set-ups.
 */
using System.Net;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>A stream id that is made up, or another player's, is refused alike by one instance or by several.</summary>
internal static class StreamIds
{
    public static void AreRefusedUnlessOwn(Api holder, Api other)
    {
        var owner = holder.NewPlayer();
        var stranger = other.NewPlayer();
        using var events = holder.Events($"G3/2012/{owner.Uid}", owner.IdToken);
        var stream = events.Next().Data["stream"]!.GetValue<string>();
        const string board = "{\"path\":\"G3/2012\",\"orderBy\":\"value\",\"limitToLast\":5}";

        foreach (var (id, token) in new[] { ("0123456789abcdef01234567", owner.IdToken), (stream, stranger.IdToken) })
        {
            using var add = other.Send(HttpMethod.Post, $"v1/streams/{id}/subscriptions", token, board);
            Assert.Equal(HttpStatusCode.BadRequest, add.StatusCode);
            Assert.Equal("InvalidPath", Api.Code(add));
            using var remove = other.Send(HttpMethod.Delete, $"v1/streams/{id}/subscriptions/0", token);
            Assert.Equal(HttpStatusCode.BadRequest, remove.StatusCode);
        }
        // The body is the same as in the refused requests, so only the id and token can have
        // decided.
        using var own = other.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", owner.IdToken, board);
        Assert.Equal(HttpStatusCode.Created, own.StatusCode);
    }
}
