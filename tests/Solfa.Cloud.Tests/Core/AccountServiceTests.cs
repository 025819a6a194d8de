/*
 * Exercises accounts, sign-in throttling, tokens, sessions and account deletion against a real
 * SQLite file, with time moved by hand. xUnit builds a new instance of the class for each test and
 * each theory row, so every case starts with its own database and with the clock at the same
 * instant. The service under test and the extra services that some tests build share that store
 * and clock, so one Advance is felt by all of them. Refusals go through Refused, which hands back
 * the exception so that its code and retry delay can be compared; Parallel does the same for many
 * threads at once.
 */
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tests.Support;

namespace Solfa.Cloud.Tests.Core;

public sealed class AccountServiceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so folder.Path is ready when the store
    /// is opened in it.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly SqliteCloudStore store;
    /// <summary>
    /// The service reads its time from here, so lock-outs and expiries are tested without sleeping,
    /// and to the millisecond.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly AccountService accounts;

    public AccountServiceTests()
    {
        store = SqliteCloudStore.Open(Path.Combine(folder.Path, "cloud.db"));
        // The clock is passed by name because the options parameter before it keeps its default.
        accounts = new AccountService(store, time: clock);
    }

    [Fact]
    public void Passwords_are_stored_as_pbkdf2_sha512_hashes_only()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        var stored = store.FindAccount(session.UserId)!;
        Assert.DoesNotContain("secret-123", stored.PasswordHash, StringComparison.Ordinal);
        // The text is Base64 of the layout used by ASP.NET Core Identity: one marker byte, then
        // big-endian 32-bit numbers, the PRF first and the iteration count after it. That is why
        // the numbers are read at offsets 1 and 5.
        var bytes = Convert.FromBase64String(stored.PasswordHash);
        Assert.Equal(0x01, bytes[0]); // format marker of the V3 hash
        Assert.Equal(2u, ReadUInt32(bytes, 1)); // PRF: HMAC-SHA512
        Assert.Equal(210_000u, ReadUInt32(bytes, 5)); // iterations
        // The iteration count is judged in the constructor, so a setting that is too weak stops
        // the service from being built, before any password is hashed with it.
        Assert.Throws<ArgumentException>(() => new AccountService(store, new AccountOptions { PasswordIterations = 10_000 }));
    }

    [Fact]
    public void A_pair_of_e_mail_and_address_waits_one_second_after_a_failure_doubling_up_to_a_minute()
    {
        accounts.CreateAccount("kid@example.org", "secret-123");
        // Failure n costs 2^(n-1) seconds, at most 60: the sixth gives 32, the seventh would give
        // 64 and is cut to 60, and the eighth stays there.
        var expected = new[] { 1, 2, 4, 8, 16, 32, 60, 60 };
        foreach (var seconds in expected)
        {
            // Each round begins at the moment the previous wait ends, so this guess is really
            // checked and answers WrongPassword rather than TooManyRequests.
            Assert.Equal(AccountError.WrongPassword, Refused(() => accounts.SignIn("kid@example.org", "nope-nope", "10.0.0.1")).Error);
            // During the wait even the right password is refused. Such a refusal is no new
            // failure: if the two refused tries of a round counted, the next delay would grow
            // faster than the list expects.
            var locked = Refused(() => accounts.SignIn("kid@example.org", "secret-123", "10.0.0.1"));
            Assert.Equal(AccountError.TooManyRequests, locked.Error);
            Assert.Equal(TimeSpan.FromSeconds(seconds), locked.RetryAfter);
            // One millisecond before the end the pair is still locked, and the last millisecond
            // opens it. In the first round that is 999 ms and then 1 ms.
            clock.Advance(TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(1));
            Assert.Equal(AccountError.TooManyRequests, Refused(() => accounts.SignIn("kid@example.org", "secret-123", "10.0.0.1")).Error);
            clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        // Another address (the child at home) is not slowed by these failures.
        accounts.SignIn("kid@example.org", "secret-123", "10.0.0.2");
    }

    [Fact]
    public void A_good_password_resets_the_delay()
    {
        accounts.CreateAccount("kid@example.org", "secret-123");
        // No address is given in this test, so all its attempts share the default one and fall on
        // a single pair.
        Refused(() => accounts.SignIn("kid@example.org", "nope-nope"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Refused(() => accounts.SignIn("kid@example.org", "nope-nope"));
        clock.Advance(TimeSpan.FromSeconds(2));
        // The waits of one and two seconds have run out by now, otherwise this sign-in would be
        // refused and could reset nothing.
        accounts.SignIn("kid@example.org", "secret-123");

        Refused(() => accounts.SignIn("kid@example.org", "nope-nope"));
        // One second shows that the count began again. Without the reset this would be the third
        // failure in a row and the wait would be four seconds.
        Assert.Equal(TimeSpan.FromSeconds(1), Refused(() => accounts.SignIn("kid@example.org", "secret-123")).RetryAfter);
    }

    [Fact]
    public void An_e_mail_allows_a_ceiling_of_failures_per_window_from_all_addresses_together()
    {
        // A second service over the same store and clock, with a ceiling low enough to reach in a
        // few guesses.
        var limited = new AccountService(store, new AccountOptions { FailedSignInsPerEmail = 3 }, clock);
        limited.CreateAccount("kid@example.org", "secret-123");
        // Each guess comes from a new address, so no pair has a delay running and all three are
        // checked.
        for (var i = 0; i < 3; i++)
            Assert.Equal(AccountError.WrongPassword, Refused(() => limited.SignIn("kid@example.org", "nope-nope", "10.0.1." + i)).Error);
        clock.Advance(TimeSpan.FromMinutes(20));
        // This address has not been used yet, so only the count kept for the e-mail can refuse it.
        var ceiling = Refused(() => limited.SignIn("kid@example.org", "secret-123", "10.0.2.1"));
        Assert.Equal(AccountError.TooManyRequests, ceiling.Error);
        // The failures are 20 minutes old and 40 remain, which makes the window one hour long,
        // counted from the failures and not from this refused try.
        Assert.Equal(TimeSpan.FromMinutes(40), ceiling.RetryAfter);

        // A good password does not count as a failure: the ceiling is about guesses.
        clock.Advance(TimeSpan.FromMinutes(40));
        limited.SignIn("kid@example.org", "secret-123", "10.0.2.1");
        // In the new window three more failures reach the ceiling again, and the right password
        // from yet another fresh address is then turned away.
        for (var i = 0; i < 3; i++)
            Refused(() => limited.SignIn("kid@example.org", "nope-nope", "10.0.3." + i));
        Assert.Equal(AccountError.TooManyRequests, Refused(() => limited.SignIn("kid@example.org", "secret-123", "10.0.4.1")).Error);
    }

    [Fact]
    public void Parallel_guesses_are_each_counted_before_the_password_is_checked()
    {
        // The manual clock stands still while the threads run, so no delay can run out halfway and
        // let a further guess through.
        var limited = new AccountService(store, new AccountOptions { FailedSignInsPerEmail = 4 }, clock);
        limited.CreateAccount("kid@example.org", "secret-123");

        // One address: one guess is checked, every other is refused at once.
        var fromOne = Parallel(40, i => () => limited.SignIn("kid@example.org", i == 39 ? "secret-123" : "nope-" + i, "10.0.0.1"));
        // Which thread gets the one check is up to the scheduler. If it is the one with the right
        // password (i = 39), its result is null, so the test counts whatever is not
        // TooManyRequests instead of counting WrongPassword.
        Assert.Equal(1, fromOne.Count(e => e is not AccountError.TooManyRequests));

        // Many addresses: no more than the ceiling is checked.
        clock.Advance(TimeSpan.FromHours(2));
        // The failure of the first run has left the window by now. Every thread has its own
        // address here, so the delay per pair stops none of them and only the ceiling per e-mail
        // can.
        var fromMany = Parallel(40, i => () => limited.SignIn("kid@example.org", "nope-" + i, "10.1.0." + i));
        // Exactly four, because a guess takes its place in the count before the slow hashing
        // starts. If it were counted afterwards, many threads would pass the ceiling while the
        // first hashes were still being computed.
        Assert.Equal(4, fromMany.Count(e => e == AccountError.WrongPassword));
    }

    [Fact]
    public void An_unknown_address_and_a_wrong_password_answer_alike_after_the_same_work()
    {
        accounts.CreateAccount("kid@example.org", "secret-123");
        var unknownError = Assert.Throws<AccountException>(() => accounts.SignIn("nobody@example.org", "secret-123"));
        clock.Advance(TimeSpan.FromMinutes(5));
        var wrongError = Assert.Throws<AccountException>(() => accounts.SignIn("kid@example.org", "nope-nope"));
        // Code and message must both agree, since a difference in either would tell a caller which
        // e-mail addresses have an account.
        Assert.Equal(wrongError.Error, unknownError.Error);
        Assert.Equal(wrongError.Message, unknownError.Message);
        // That both take the same work (hashing the password) is timed by bench/Solfa.Cloud.Bench.
    }

    /// <summary>
    /// The rows fail for different reasons: one repeated character, control characters, well-known
    /// passwords in any letter case, and length. "kq7#v" has five characters and is refused, while
    /// "kq7#vz" with six is taken by the next test, so the minimum is six.
    /// </summary>
    [Theory]
    [InlineData("123456")]
    [InlineData("aaaaaa")]
    [InlineData("      ")]
    [InlineData("\0\0\0\0\0\0")]
    [InlineData("secret\t123")]
    [InlineData("Password")]
    [InlineData("QWERTY123")]
    [InlineData("12345")]
    [InlineData("kq7#v")]
    [InlineData(null)]
    public void Weak_passwords_are_refused(string? password)
    {
        // null stands for a password one character longer than the longest taken.
        password ??= "kq7#vz" + new string('x', 1019);
        // For the null row the text is now 6 + 1019 = 1025 characters long, which puts the longest
        // password taken at 1024.
        var error = Refused(() => accounts.CreateAccount("kid@example.org", password));
        Assert.Equal(AccountError.WeakPassword, error.Error);
        // A refusal must leave no row behind, or the address would count as taken when its owner
        // tries again with a better password.
        Assert.Null(store.FindAccountByEmail("kid@example.org"));
    }

    /// <summary>
    /// The first row has exactly the minimum of six characters. The others show that spaces between
    /// words and letters outside ASCII are allowed.
    /// </summary>
    [Theory]
    [InlineData("kq7#vz")]
    [InlineData("do re mi fa")]
    [InlineData("contraseña-de-ana")]
    public void Passwords_of_the_minimum_length_and_longer_are_taken(string password)
    {
        var session = accounts.CreateAccount("kid@example.org", password);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(session.UserId, accounts.SignIn("kid@example.org", password).UserId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_password_is_refused_before_anything_else(string? password)
    {
        accounts.CreateAccount("kid@example.org", "secret-123");
        Assert.Equal(AccountError.MissingPassword, Refused(() => accounts.CreateAccount("other@example.org", password)).Error);
        // The clock does not move before the sign-in below, so if this attempt counted as a
        // failure, that one would be refused with TooManyRequests.
        Assert.Equal(AccountError.MissingPassword, Refused(() => accounts.SignIn("kid@example.org", password)).Error);
        // Not counted as a guess: the right password goes straight in.
        accounts.SignIn("kid@example.org", "secret-123");
    }

    [Fact]
    public void E_mail_addresses_up_to_254_characters_are_taken_and_each_only_once()
    {
        // 64 + 1 + 63 + 1 + 63 + 1 + 61 = 254 characters, with no label of the domain longer than
        // 63.
        var longest = new string('a', 64) + "@" + new string('b', 63) + "." + new string('c', 63) + "." + new string('d', 61);
        Assert.Equal(254, longest.Length);
        accounts.CreateAccount(longest, "secret-123");
        // The extra letter makes the last label 62 long, which a domain label may be, so it is the
        // total of 255 that is refused.
        Assert.Equal(AccountError.InvalidEmail, Refused(() => accounts.CreateAccount(longest + "d", "secret-123")).Error);
        // A leading space and capitals do not make a new address. The raw text has 255 characters
        // and still reaches the check for duplicates, so trimming comes before the length is
        // measured.
        Assert.Equal(AccountError.EmailAlreadyInUse, Refused(() => accounts.CreateAccount(" " + longest.ToUpperInvariant(), "other-pass-1")).Error);
    }

    [Fact]
    public void Id_tokens_live_fifteen_minutes_to_the_second()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        Assert.Equal(TimeSpan.FromMinutes(15), session.ExpiresIn);
        // The token is still good 899 seconds after it was issued and refused at 900, so the
        // moment of expiry itself lies outside its life.
        clock.Advance(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(1));
        Assert.Equal(session.UserId, accounts.Authenticate(session.IdToken).UserId);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Authenticate(session.IdToken)).Error);
    }

    [Fact]
    public void Tokens_are_looked_at_up_to_512_characters()
    {
        var key = TokenService.NewKey();
        var tokens = new TokenService(key, clock, TimeSpan.FromMinutes(15));
        // A user id that makes the token exactly 512 characters long.
        var id = "";
        string token;
        do
        {
            // One more letter in the id need not lengthen the token by exactly one character. The
            // loop therefore stops at the first length of 512 or more, and the assertion after it
            // makes sure that 512 was hit exactly.
            id += "u";
            token = tokens.IssueIdToken(id, "s");
        }
        while (token.Length < 512);
        Assert.Equal(512, token.Length);
        Assert.Equal(id, tokens.Verify(token).UserId);
        var longer = tokens.IssueIdToken(id + "uu", "s");
        Assert.True(longer.Length > 512);
        // The same service signed this token with the same key and it has not expired, so its
        // length is the only thing left to refuse.
        Assert.Throws<AccountException>(() => tokens.Verify(longer));
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(new string('a', 513))).Error);
    }

    [Fact]
    public void A_configured_signing_key_signs_the_tokens_and_must_hold_32_bytes()
    {
        var key = TokenService.NewKey();
        // This service shares the store with the one in the accounts field but signs with the key
        // from its options.
        var configured = new AccountService(store, new AccountOptions { TokenSigningKey = key }, clock);
        var session = configured.CreateAccount("kid@example.org", "secret-123");
        // A TokenService on its own accepts the token when it has the same key, and the next line
        // refuses it under another: verifying needs the key and the clock, not the store.
        Assert.Equal(session.UserId, new TokenService(key, clock, TimeSpan.FromMinutes(15)).Verify(session.IdToken).UserId);
        Assert.Throws<AccountException>(() => new TokenService(TokenService.NewKey(), clock, TimeSpan.FromMinutes(15)).Verify(session.IdToken));
        // The key kept in the store is a different one.
        Assert.Throws<AccountException>(() => accounts.Authenticate(session.IdToken));

        // 31 bytes are refused in the constructor, both directly and by way of the options, so a
        // short key shows up at start and not at the first sign-in.
        Assert.Throws<ArgumentException>(() => new TokenService(new byte[31], clock, TimeSpan.FromMinutes(15)));
        Assert.Throws<ArgumentException>(() => new AccountService(store, new AccountOptions { TokenSigningKey = new byte[31] }, clock));
        _ = new TokenService(new byte[32], clock, TimeSpan.FromMinutes(15));
    }

    [Fact]
    public void A_photo_only_change_keeps_the_name_and_a_name_only_change_keeps_the_photo()
    {
        var caller = accounts.Authenticate(accounts.CreateAccount("kid@example.org", "secret-123").IdToken);
        // Null leaves a field as it is, while an empty string further down clears it. A caller
        // that mixes up the two would wipe a name or fail to remove one.
        accounts.UpdateProfile(caller, "Ana", null);
        Assert.Equal("Ana", accounts.UpdateProfile(caller, null, "https://example.org/ana.png").DisplayName);
        // GetAccount reads the profile anew, so this checks what was kept and not just what
        // UpdateProfile returned.
        Assert.Equal("Ana", accounts.GetAccount(caller).DisplayName);
        Assert.Equal("https://example.org/ana.png", accounts.UpdateProfile(caller, "Ana B", null).PhotoUrl);
        Assert.Null(accounts.UpdateProfile(caller, "", null).DisplayName);
        Assert.Null(accounts.UpdateProfile(caller, null, "").PhotoUrl);
        Assert.Null(accounts.GetAccount(caller).PhotoUrl);

        // Each field holds up to 2048 characters.
        Assert.Equal(2048, accounts.UpdateProfile(caller, new string('a', 2048), null).DisplayName!.Length);
        Assert.Throws<AccountException>(() => accounts.UpdateProfile(caller, new string('a', 2049), null));
        Assert.Throws<AccountException>(() => accounts.UpdateProfile(caller, null, new string('p', 2049)));
        // The two refused updates changed nothing: the name of 2048 characters is still there.
        Assert.Equal(2048, accounts.GetAccount(caller).DisplayName!.Length);
    }

    [Fact]
    public void A_refresh_token_works_once_then_gives_the_same_successor_for_30_seconds_then_ends_the_session()
    {
        var first = accounts.CreateAccount("kid@example.org", "secret-123");
        // Each refresh hands out a new pair of tokens, and the refresh token used for it counts as
        // spent from this moment.
        var second = accounts.Refresh(first.RefreshToken);
        Assert.NotEqual(first.RefreshToken, second.RefreshToken);
        Assert.Equal(first.UserId, accounts.Authenticate(second.IdToken).UserId);

        // The answer was lost: the same token again gives the same successor, for just under 30 seconds.
        clock.Advance(TimeSpan.FromSeconds(30) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(second.RefreshToken, accounts.Refresh(first.RefreshToken).RefreshToken);
        // Repeating the first token did not spend its successor, so second still works. Its own 30
        // seconds start here.
        var third = accounts.Refresh(second.RefreshToken);

        // From 30 s on, the old token means someone copied it: the whole session ends, for its ID tokens too.
        clock.Advance(TimeSpan.FromSeconds(30));
        // Exactly 30 seconds after its use, second has passed the grace time. This call is refused
        // and also ends the session, which the next two assertions rely on.
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(second.RefreshToken)).Error);
        // The third token was never used and is far from expiring; it fails only because its
        // session is gone.
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(third.RefreshToken)).Error);
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Authenticate(third.IdToken)).Error);

        // Other sessions of the account are not touched.
        var other = accounts.SignIn("kid@example.org", "secret-123");
        Assert.Equal(first.UserId, accounts.Authenticate(other.IdToken).UserId);
    }

    [Fact]
    public void A_session_unused_for_its_lifetime_ends_to_the_millisecond()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        clock.Advance(TimeSpan.FromDays(365) - TimeSpan.FromMilliseconds(1));
        // This refresh comes one millisecond before the 365 days are over and passes. The next
        // comes exactly 365 days after it and is refused, so the end of the lifetime is already
        // outside it.
        var refreshed = accounts.Refresh(session.RefreshToken);
        clock.Advance(TimeSpan.FromDays(365));
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(refreshed.RefreshToken)).Error);
    }

    [Fact]
    public void Sign_out_ends_the_id_tokens_of_its_session_at_once()
    {
        var phone = accounts.CreateAccount("kid@example.org", "secret-123");
        var tablet = accounts.SignIn("kid@example.org", "secret-123");
        accounts.SignOut(phone.RefreshToken);
        // The clock has not moved, so the ID token is still within its fifteen minutes.
        // Authenticate must therefore look at the session too, not only at signature and expiry.
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Authenticate(phone.IdToken)).Error);
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(phone.RefreshToken)).Error);
        // A new service with nothing in memory still accepts the tablet's token, so which sessions
        // are alive is read from the store.
        Assert.Equal(phone.UserId, new AccountService(store, time: clock).Authenticate(tablet.IdToken).UserId);
    }

    [Fact]
    public void A_saved_sign_in_of_the_earlier_random_kind_is_moved_to_a_session_once()
    {
        var uid = accounts.CreateAccount("kid@example.org", "secret-123").UserId;
        const string legacy = "b2xkLXN0eWxlLXJhbmRvbS1yZWZyZXNoLXRva2VuLTMy";
        // The row is put into the store directly, under the hash of the token, as the store never
        // needs the token itself.
        store.InsertRefreshToken(TokenService.HashRefreshToken(legacy), uid, clock.GetUtcNow().AddDays(30));
        var moved = accounts.Refresh(legacy);
        Assert.Equal(uid, accounts.Authenticate(moved.IdToken).UserId);
        // A token of this kind is used up at once. No time has passed, yet it gets no repeat
        // answer within 30 seconds as the token of a session would.
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(legacy)).Error);
        // What came out of the move is an ordinary session, which can be refreshed like any other.
        Assert.Equal(uid, accounts.Refresh(moved.RefreshToken).UserId);

        // Signing out with one ends it too.
        const string other = "YW5vdGhlci1vbGQtc3R5bGUtcmFuZG9tLXRva2VuLTMy";
        store.InsertRefreshToken(TokenService.HashRefreshToken(other), uid, clock.GetUtcNow().AddDays(30));
        accounts.SignOut(other);
        Assert.Equal(AccountError.InvalidToken, Refused(() => accounts.Refresh(other)).Error);
    }

    [Fact]
    public void Deleting_an_account_takes_its_data_and_sessions_and_a_second_delete_finds_nothing()
    {
        // The store stays with the test class: the assertions read it after the deletion, and
        // Dispose closes it.
        using var cloud = new CloudService(store, GameRules.Rules, time: clock, ownsStore: false);
        var session = cloud.Accounts.CreateAccount("kid@example.org", "secret-123");
        var caller = cloud.Accounts.Authenticate(session.IdToken);
        var other = cloud.Accounts.Authenticate(cloud.Accounts.CreateAccount("bea@example.org", "secret-456").IdToken);
        // All the places in the game's tree where this player has data, with and without a board
        // segment in between. Deleting the account must find each of them.
        var mine = new[] { "G2/2012/" + caller.UserId, "G1/" + caller.UserId, "G1/2013C/" + caller.UserId, "G3/" + caller.UserId };
        foreach (var path in mine)
            cloud.Write(caller, Solfa.Cloud.Tree.NodePath.Parse(path), "7");
        cloud.Write(other, Solfa.Cloud.Tree.NodePath.Parse("G2/2012/" + other.UserId), "9");
        // The handler is added after the writes, so the list holds only what the deletion reports.
        var changed = new List<string>();
        cloud.Changed += path => changed.Add(path.ToString());

        cloud.DeleteAccount(caller);
        // Both sides are sorted because the order of the reports does not matter. Equal lists
        // still mean one report for each node, none missing and none twice.
        Assert.Equal(mine.Order(StringComparer.Ordinal), changed.Order(StringComparer.Ordinal));
        Assert.All(mine, path => Assert.Null(store.Read(Solfa.Cloud.Tree.NodePath.Parse(path)).Value));
        Assert.Equal(9L, store.Read(Solfa.Cloud.Tree.NodePath.Parse("G2/2012/" + other.UserId)).Value!.GetValue<long>());
        // A device that comes back with a token of the account hears that the account is gone, not that its session ended.
        Assert.Equal(AccountError.UserNotFound, Refused(() => cloud.Accounts.Authenticate(session.IdToken)).Error);
        Assert.Equal(AccountError.UserNotFound, Refused(() => cloud.Accounts.Refresh(session.RefreshToken)).Error);
        // The caller was authenticated before the deletion, so this call gets as far as looking up
        // the account. The block returns 0 only to fit Func<object>.
        Assert.Equal(AccountError.UserNotFound, Refused(() => { cloud.DeleteAccount(caller); return 0; }).Error);
        Assert.Null(store.FindAccount(caller.UserId));
    }

    [Fact]
    public void Id_tokens_are_checked_for_signature_and_expiry()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        Assert.Equal(session.UserId, accounts.Authenticate(session.IdToken).UserId);

        // The first character of the payload is changed under the old signature. The token below
        // it keeps the payload and replaces the signature by one of the same length, so neither
        // can be refused for its size.
        var forged = "A" + session.IdToken[1..];
        var dot = session.IdToken.IndexOf('.', StringComparison.Ordinal);
        var otherMac = session.IdToken[..dot] + "." + new string('A', session.IdToken.Length - dot - 1);
        // Text without a dot, or with nothing useful around it, must end in InvalidToken as well
        // and not in an exception from decoding it.
        foreach (var bad in new[] { forged, otherMac, "", "x.y", "no-dot" })
            Assert.Equal(AccountError.InvalidToken, Assert.Throws<AccountException>(() => accounts.Authenticate(bad)).Error);

        // Twenty minutes are past the fifteen of the ID token, but the refresh token lives on and
        // brings a new one.
        clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal(AccountError.InvalidToken, Assert.Throws<AccountException>(() => accounts.Authenticate(session.IdToken)).Error);
        var refreshed = accounts.Refresh(session.RefreshToken);
        Assert.Equal(session.UserId, accounts.Authenticate(refreshed.IdToken).UserId);

        // This refresh token was spent a moment ago and still ends its session. Without the
        // sign-out, the refresh below would be a repeat within 30 seconds and would succeed.
        accounts.SignOut(session.RefreshToken);
        Assert.Equal(AccountError.InvalidToken, Assert.Throws<AccountException>(() => accounts.Refresh(session.RefreshToken)).Error);
    }

    [Fact]
    public void Tokens_of_one_store_are_accepted_by_another_service_on_it_but_not_by_another_store()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        // No signing key is configured here, so both services take the one kept in the store and
        // accept each other's tokens.
        var sameStore = new AccountService(store, time: clock);
        Assert.Equal(session.UserId, sameStore.Authenticate(session.IdToken).UserId);

        // Closed at the end of the method, before Dispose removes the folder that holds its file.
        using var otherStore = SqliteCloudStore.Open(Path.Combine(folder.Path, "other.db"));
        var other = new AccountService(otherStore, time: clock);
        Assert.Throws<AccountException>(() => other.Authenticate(session.IdToken));
    }

    /// <summary>
    /// Assert.Throws wants exactly AccountException, so any other type fails the test. The result
    /// of an attempt that unexpectedly succeeds is dropped.
    /// </summary>
    private static AccountException Refused(Func<object> attempt) => Assert.Throws<AccountException>(attempt);

    /// <summary>Runs <paramref name="count"/> attempts at once; the error code of each (null: it succeeded).</summary>
    private static List<AccountError?> Parallel(int count, Func<int, Func<object>> attempt)
    {
        // Nobody passes the barrier until all the threads have reached it, so the attempts really
        // collide instead of running one after another.
        using var start = new Barrier(count);
        var results = new AccountError?[count];
        // Real threads, since blocking this many pool threads at the barrier could stall the
        // start. ToList fixes the set: without it, each pass over the query would create new
        // threads, and Join would meet ones never started.
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                // Only AccountException is caught around this. Any other exception would go
                // unhandled on its thread and bring down the test process.
                attempt(i)();
            }
            catch (AccountException e)
            {
                // Each thread writes only its own slot, so no lock is needed, and the array is
                // read only after every thread has been joined.
                results[i] = e.Error;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return [.. results];
    }

    /// <summary>
    /// Reads four bytes, highest first: 00 03 34 50 gives 0x00033450 = 210,000. The shifts work on
    /// int, and the outer cast turns a value with its top bit set back into the right unsigned
    /// number.
    /// </summary>
    private static uint ReadUInt32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    /// <summary>
    /// The order matters: Microsoft.Data.Sqlite keeps closed connections in a pool with their file
    /// open, and on Windows an open file cannot be deleted. So the store closes first, then the
    /// pools are emptied, and only then does the folder go.
    /// </summary>
    public void Dispose()
    {
        store.Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    /// <summary>
    /// Time stands still until Advance is called. Only GetUtcNow is replaced, so code that used
    /// timers or timestamps of the provider would still run on real time.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset now = new(2025, 1, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// There is no lock here. The tests call it only from their own thread, while no thread of
        /// Parallel is running.
        /// </summary>
        public void Advance(TimeSpan by) => now += by;
    }
}
