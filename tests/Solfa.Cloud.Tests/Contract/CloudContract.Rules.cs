/*
 * Checks who may read and write which node, and which paths and values are accepted at all. Most
 * tests first store something valid or use a fresh player, provoke a refusal, and then read back
 * to see that nothing changed. The error code matters as much as the failure: PermissionDenied,
 * NotSignedIn, InvalidValue, InvalidPath and TooLarge each stand for a different cause.
 */
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Contract;

public abstract partial class CloudContract
{
    [Fact]
    public void Another_players_nodes_cannot_be_written_and_stay_unchanged()
    {
        var (a, ua) = NewPlayer();
        var (b, ub) = NewPlayer();
        Main.Wait(a.Database.Reference($"G3/2012/{ua.UserId}").SetValue(5));
        Main.Wait(a.Database.Reference($"users/{ua.UserId}").SetRawJson(Record("ana", ua.Email)));

        // Covers direct, transactional and partial writes, and also writes above the victim's
        // node. Replacing all of G3/2012 would drop the victim's score even though the new content
        // names only the writer, and null at the root would delete everything.
        Task[] attempts =
        [
            b.Database.Reference($"G3/2012/{ua.UserId}").SetValue(999),
            b.Database.Reference($"G3/2012/{ua.UserId}").RunTransaction(_ => TransactionResult.Success(999)),
            b.Database.Reference($"users/{ua.UserId}").SetRawJson(Record("evil", ub.Email)),
            b.Database.Reference($"users/{ua.UserId}/nick").SetValue("evil"),
            b.Database.Reference("G3/2012").SetRawJson($"{{\"{ub.UserId}\":1}}"),
            b.Database.Reference("leaderboard/x").SetValue(1),
            b.Database.Root.SetRawJson("null"),
        ];
        foreach (var attempt in attempts)
            Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(attempt).Error);

        Assert.Equal(5L, Read(a, $"G3/2012/{ua.UserId}").Value);
        Assert.Equal("ana", Read(a, $"users/{ua.UserId}/nick").Value);
    }

    [Fact]
    public void Another_players_email_never_reaches_a_player_but_their_nick_does()
    {
        var (a, ua) = NewPlayer();
        var (b, _) = NewPlayer();
        Main.Wait(a.Database.Reference($"users/{ua.UserId}").SetRawJson(Record("ana", ua.Email)));

        // The nick is readable only by its own path. The whole record contains the e-mail, so it
        // is refused, as are the nodes above it, up to the root (the empty path).
        Assert.Equal("ana", Read(b, $"users/{ua.UserId}/nick").Value);
        foreach (var path in new[] { $"users/{ua.UserId}", $"users/{ua.UserId}/email", "users", "" })
            Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(b.Database.Reference(path).Read()).Error);

        var recorder = new Recorder(Main);
        b.Database.Reference($"users/{ua.UserId}").Subscribe(recorder.Handle);
        var delivery = recorder.WaitFor(1);
        // A delivery carries either a snapshot or an error, so handlers have to check Error before
        // using Snapshot.
        Assert.Null(delivery.Snapshot);
        Assert.Equal(DatabaseError.PermissionDenied, delivery.Error!.Error);
        Assert.False(string.IsNullOrEmpty(delivery.Error.Message));
    }

    [Fact]
    public void Every_request_needs_a_signed_in_player()
    {
        // Open creates a client without registering a player, unlike NewPlayer.
        var client = Open();
        // Every player may read another's nick, so the subscription below succeeds once signed in.
        var node = client.Database.Reference("users/someone/nick");
        Assert.Equal(DatabaseError.NotSignedIn, Main.Fails<DatabaseException>(node.Read()).Error);
        Assert.Equal(DatabaseError.NotSignedIn, Main.Fails<DatabaseException>(node.SetValue(1)).Error);
        var recorder = new Recorder(Main);
        node.Subscribe(recorder.Handle);
        Assert.Equal(DatabaseError.NotSignedIn, recorder.WaitFor(1).Error!.Error);

        // The same subscription reads the node once a player signs in.
        Main.Wait(client.Accounts.CreateAccount(NewEmail(), Password));
        // The subscription outlives its first error and delivers again after sign-in. Nobody has
        // the id "someone", so the node is readable but doesn't exist.
        var after = recorder.WaitFor(2);
        Assert.Null(after.Error);
        Assert.False(after.Snapshot!.Exists);
    }

    /// <summary>
    /// The first two cases lie one beyond either end of the int range; the rest are a string, a
    /// fraction, an object and a boolean.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("\"12\"")]
    [InlineData("1.5")]
    [InlineData("{\"a\":1}")]
    [InlineData("true")]
    public void A_score_must_be_a_32_bit_integer(string json)
    {
        var (client, user) = NewPlayer();
        var node = client.Database.Reference($"G2/2012/{user.UserId}");
        // Shows that the upper bound itself is accepted, and leaves a value that a refused write
        // must not disturb.
        Main.Wait(node.SetValue(int.MaxValue));
        Assert.Equal(DatabaseError.InvalidValue, Main.Fails<DatabaseException>(node.SetRawJson(json)).Error);
        Assert.Equal((long)int.MaxValue, Read(client, $"G2/2012/{user.UserId}").Value);
    }

    /// <summary>
    /// In order: a field missing, a year given as a number, a fifth field, and no object at all.
    /// </summary>
    [Theory]
    [InlineData("{\"nick\":\"a\",\"email\":\"b\",\"regDate\":\"c\"}")]
    [InlineData("{\"nick\":\"a\",\"email\":\"b\",\"regDate\":\"c\",\"bornYear\":2015}")]
    [InlineData("{\"nick\":\"a\",\"email\":\"b\",\"regDate\":\"c\",\"bornYear\":\"2015\",\"admin\":\"yes\"}")]
    [InlineData("\"just text\"")]
    public void The_user_record_is_an_object_of_four_strings(string json)
    {
        var (client, user) = NewPlayer();
        var error = Main.Fails<DatabaseException>(client.Database.Reference($"users/{user.UserId}").SetRawJson(json));
        Assert.Equal(DatabaseError.InvalidValue, error.Error);
        Assert.False(Read(client, $"users/{user.UserId}").Exists);
    }

    [Theory]
    [InlineData("G3/../users/x")]
    [InlineData("G3/./x")]
    [InlineData("G3/a\u0001b/x")]
    [InlineData("G3/a\nb/x")]
    public void Bad_paths_fail_with_a_clear_error(string path)
    {
        var (client, _) = NewPlayer();
        // Building a reference to a bad path doesn't throw; the error comes from the task of the
        // operation that uses it. Child takes a path of several segments and is held to the same
        // rules.
        var reference = client.Database.Reference(path);
        var error = Main.Fails<DatabaseException>(reference.SetValue(1));
        Assert.Equal(DatabaseError.InvalidPath, error.Error);
        Assert.Equal(DatabaseError.InvalidPath, Main.Fails<DatabaseException>(reference.Read()).Error);
        Assert.Equal(DatabaseError.InvalidPath, Main.Fails<DatabaseException>(client.Database.Reference("G3").Child(path).Read()).Error);
    }

    [Fact]
    public void Long_and_deep_paths_are_refused()
    {
        var (client, user) = NewPlayer();
        var longKey = new string('k', 769);
        // Neither path matches a known board, yet the answer is InvalidPath and not
        // PermissionDenied, so the form of a path is judged before access to it.
        Assert.Equal(DatabaseError.InvalidPath, Main.Fails<DatabaseException>(client.Database.Reference($"G3/{longKey}/{user.UserId}").SetValue(1)).Error);
        var deep = string.Join('/', Enumerable.Repeat("d", 40));
        Assert.Equal(DatabaseError.InvalidPath, Main.Fails<DatabaseException>(client.Database.Reference(deep).Read()).Error);
    }

    [Fact]
    public void Bad_and_oversized_values_fail_and_change_nothing()
    {
        var (client, user) = NewPlayer();
        var node = client.Database.Reference($"users/{user.UserId}");
        // Cut-off JSON and an object with no JSON form are both InvalidValue, reported through the
        // task.
        Assert.Equal(DatabaseError.InvalidValue, Main.Fails<DatabaseException>(node.SetRawJson("{\"nick\": ")).Error);
        Assert.Equal(DatabaseError.InvalidValue, Main.Fails<DatabaseException>(node.SetValue(new object())).Error);
        // Two sizes lead to the same error: a nick of 307,200 characters makes the whole write
        // huge, while one of 300 exceeds only the limit of 256 for a field.
        var huge = Record(new string('n', 300 * 1024), user.Email);
        Assert.Equal(DatabaseError.TooLarge, Main.Fails<DatabaseException>(node.SetRawJson(huge)).Error);
        var tooLongNick = Record(new string('n', 300), user.Email);
        Assert.Equal(DatabaseError.TooLarge, Main.Fails<DatabaseException>(node.SetRawJson(tooLongNick)).Error);
        Assert.False(Read(client, $"users/{user.UserId}").Exists);
    }
}
