/*
 * Sends requests that break the access rules or carry malformed values, next to the nearest
 * requests that are allowed, and checks both the error code and what is stored afterwards.
 * NewPlayer gives each test its own registered players, so ids and records don't clash between
 * tests. Requests that should succeed go through Main.Wait; those that should be refused go
 * through Main.Fails, which hands back the exception so its error code can be compared.
 */
using Solfa.Cloud.Client.Database;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Contract;

/// <summary>What one player tried against others' scores and the boards; each must fail and change nothing.</summary>
public abstract partial class CloudContract
{
    [Theory]
    [InlineData("G1")]
    [InlineData("G2")]
    [InlineData("G3")]
    public void A_player_cannot_replace_or_remove_another_players_score_by_writing_below_it(string game)
    {
        // The victim has no birth year yet, so their score is a leaf right under the game's node.
        var (victim, uv) = NewPlayer();
        var (attacker, ua) = NewPlayer();
        var score = victim.Database.Reference($"{game}/{uv.UserId}");
        Main.Wait(score.SetValue(5));

        // The path ends in the attacker's own id, so a check of the last segment alone would let
        // it through. Storing a child here would also turn the victim's leaf into an object and
        // lose the 5.
        var below = attacker.Database.Reference($"{game}/{uv.UserId}/{ua.UserId}");
        Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(below.SetValue(1)).Error);
        Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(below.SetRawJson("null")).Error);
        Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(below.RunTransaction(_ => TransactionResult.Success(1))).Error);

        // The victim's total is intact and keeps growing.
        Assert.Equal(5L, Read(victim, $"{game}/{uv.UserId}").Value);
        // The cast throws if the score has vanished or become an object, so reaching 5 + 2 = 7
        // also proves the leaf kept its type.
        var outcome = Main.Wait(score.RunTransaction(d => TransactionResult.Success((long)d.Value! + 2)));
        Assert.True(outcome.Committed);
        Assert.Equal(7L, Read(victim, $"{game}/{uv.UserId}").Value);
    }

    /// <summary>
    /// G1 takes four digits, a letter from A to C, or both; G2 and G3 take exactly four digits.
    /// Only the form of the year counts, not its range: 0000 passes while 201 and 20120 fail.
    /// </summary>
    [Theory]
    [InlineData("G1/2012A", true)]
    [InlineData("G1/2012C", true)]
    [InlineData("G1/B", true)] // no birth year yet, at a difficulty
    [InlineData("G1/2012", true)] // no difficulty letter
    [InlineData("G2/2012", true)]
    [InlineData("G3/0000", true)]
    [InlineData("G1/2012D", false)]
    [InlineData("G1/2012AB", false)]
    [InlineData("G1/a", false)]
    [InlineData("G2/2012A", false)]
    [InlineData("G2/201", false)]
    [InlineData("G3/20120", false)]
    [InlineData("G3/２０１２", false)] // full-width digits are not a year
    [InlineData("G3/x", false)]
    public void The_middle_segment_of_a_score_is_a_birth_year_and_under_G1_a_difficulty_letter(string board, bool allowed)
    {
        var (client, user) = NewPlayer();
        // The last segment is the player's own id, so ownership holds in every case and the middle
        // segment alone decides.
        var node = client.Database.Reference($"{board}/{user.UserId}");
        if (allowed)
        {
            Main.Wait(node.SetValue(3));
            Assert.Equal(3L, Read(client, $"{board}/{user.UserId}").Value);
        }
        else
        {
            Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(node.SetValue(3)).Error);
        }
    }

    [Fact]
    public void The_boards_are_read_one_birth_year_at_a_time_with_a_limit_of_at_most_100()
    {
        var (a, ua) = NewPlayer();
        var (b, ub) = NewPlayer();
        Main.Wait(a.Database.Reference($"G2/2008/{ua.UserId}").SetValue(4));
        Main.Wait(b.Database.Reference($"G2/2008/{ub.UserId}").SetValue(6));
        var db = b.Database;

        // 100 is the largest limit accepted; 101 is among the refused requests below. With two
        // scores the limit cuts nothing, and they come back ascending.
        var top = Main.Wait(db.Reference("G2/2008").OrderByValue().LimitToLast(100).Read());
        Assert.Equal([4L, 6L], top.Children.Select(c => (long)c.Value!));
        Assert.Equal(6L, Read(b, $"G2/2008/{ub.UserId}").Value);

        // Each request misses one condition: a node above a single year, a year without order and
        // limit, another player's single score, an order without a limit, a limit one too high, or
        // the users tree.
        Task<Snapshot>[] refused =
        [
            db.Reference("G1").Read(),
            db.Reference("G2").Read(),
            db.Reference("G3").Read(),
            db.Reference("G2/2008").Read(),
            db.Reference($"G2/2008/{ua.UserId}").Read(),
            db.Reference("G2").OrderByValue().LimitToLast(5).Read(),
            db.Reference("G2/2008").OrderByValue().Read(),
            db.Reference("G2/2008").OrderByValue().LimitToLast(101).Read(),
            db.Reference("users").OrderByValue().LimitToLast(5).Read(),
            db.Reference($"users/{ua.UserId}").OrderByValue().LimitToLast(5).Read(),
        ];
        foreach (var attempt in refused)
            Assert.Equal(DatabaseError.PermissionDenied, Main.Fails<DatabaseException>(attempt).Error);

        // A subscription is refused the same way, and says so in its delivery.
        var recorder = new Recorder(Main);
        // Subscribe doesn't throw on refusal; the error arrives as the first delivery, in place of
        // a snapshot.
        db.Reference("G2").OrderByValue().LimitToLast(5).Subscribe(recorder.Handle);
        Assert.Equal(DatabaseError.PermissionDenied, recorder.WaitFor(1).Error!.Error);
    }

    [Fact]
    public void Strings_in_an_ordered_board_come_back_as_strings_in_order()
    {
        // Only the owner's record has string children a query can order; a board holds numbers only.
        var (client, user) = NewPlayer();
        Main.Wait(client.Database.Reference($"users/{user.UserId}").SetRawJson(Record("zed", "a@example.org", "2001")));
        var ordered = Main.Wait(client.Database.Reference($"users/{user.UserId}").OrderByValue().LimitToLast(2).Read());
        Assert.Equal(["email", "nick"], ordered.Children.Select(c => c.Key));
        Assert.Equal(["a@example.org", "zed"], ordered.Children.Select(c => c.Value));
    }

    /// <summary>
    /// The doubled backslash keeps the escape intact up to the JSON parser, which then meets a NUL
    /// character or a high surrogate without its partner.
    /// </summary>
    [Theory]
    [InlineData("a\\u0000b")]
    [InlineData("\\ud800x")]
    public void A_string_that_is_not_text_is_refused_before_it_reaches_the_store(string escapedNick)
    {
        var (client, user) = NewPlayer();
        var node = client.Database.Reference($"users/{user.UserId}");
        Assert.Equal(DatabaseError.InvalidValue, Main.Fails<DatabaseException>(node.SetRawJson(Record(escapedNick, "e"))).Error);
        Assert.False(Read(client, $"users/{user.UserId}").Exists);
    }

    [Fact]
    public void A_nick_loses_direction_overrides_and_zero_width_characters()
    {
        var (client, user) = NewPlayer();
        // Here the C# escapes become real characters in the JSON. The write must succeed: such
        // characters are stripped, not refused.
        Main.Wait(client.Database.Reference($"users/{user.UserId}").SetRawJson(Record("a\u202Enib\u200Bo\u2066x\u2069\uFEFF", user.Email)));
        var nick = Assert.IsType<string>(Read(client, $"users/{user.UserId}/nick").Value);
        // Comparing one char at a time makes a leftover invisible character show up as an extra
        // element.
        Assert.Equal(["a", "n", "i", "b", "o", "x"], nick.Select(c => c.ToString()));
    }

    [Fact]
    public void A_record_field_at_the_limit_is_kept_and_one_more_character_is_refused()
    {
        var (client, user) = NewPlayer();
        var node = client.Database.Reference($"users/{user.UserId}");
        var longest = new string('n', 256);
        Main.Wait(node.SetRawJson(Record(longest, user.Email)));
        Assert.Equal(longest, Read(client, $"users/{user.UserId}/nick").Value);
        Assert.Equal(DatabaseError.TooLarge, Main.Fails<DatabaseException>(node.SetRawJson(Record(longest + "n", user.Email))).Error);
        // The refused 257-character nick must leave the earlier 256-character one in place.
        Assert.Equal(longest, Read(client, $"users/{user.UserId}/nick").Value);
    }
}
