using Microsoft.Data.Sqlite;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tests.Support;

namespace Solfa.Cloud.Tests.Core;

public sealed class AccountServiceTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SqliteCloudStore store;
    private readonly ManualClock clock = new();
    private readonly AccountService accounts;

    public AccountServiceTests()
    {
        store = SqliteCloudStore.Open(Path.Combine(folder.Path, "cloud.db"));
        accounts = new AccountService(store, time: clock);
    }

    [Fact]
    public void Passwords_are_stored_as_pbkdf2_sha512_hashes_only()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        var stored = store.FindAccount(session.UserId)!;
        Assert.DoesNotContain("secret-123", stored.PasswordHash, StringComparison.Ordinal);
        var bytes = Convert.FromBase64String(stored.PasswordHash);
        Assert.Equal(0x01, bytes[0]); // format marker of the V3 hash
        Assert.Equal(2u, ReadUInt32(bytes, 1)); // PRF: HMAC-SHA512
        Assert.Equal(210_000u, ReadUInt32(bytes, 5)); // iterations
        Assert.Throws<ArgumentException>(() => new AccountService(store, new AccountOptions { PasswordIterations = 10_000 }));
    }

    [Fact]
    public void A_locked_account_opens_again_after_the_lockout_and_a_good_password_resets_the_count()
    {
        accounts.CreateAccount("kid@example.org", "secret-123");
        for (var i = 0; i < 5; i++)
            Assert.Equal(AccountError.WrongPassword, Assert.Throws<AccountException>(() => accounts.SignIn("kid@example.org", "nope-nope")).Error);
        Assert.Equal(AccountError.TooManyRequests, Assert.Throws<AccountException>(() => accounts.SignIn("kid@example.org", "secret-123")).Error);

        clock.Advance(TimeSpan.FromSeconds(31));
        accounts.SignIn("kid@example.org", "secret-123");
        Assert.Equal(0, store.FindAccountByEmail("kid@example.org")!.FailedSignIns);
    }

    [Fact]
    public void Id_tokens_are_checked_for_signature_and_expiry()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        Assert.Equal(session.UserId, accounts.Authenticate(session.IdToken).UserId);

        var forged = "A" + session.IdToken[1..];
        var dot = session.IdToken.IndexOf('.', StringComparison.Ordinal);
        var otherMac = session.IdToken[..dot] + "." + new string('A', session.IdToken.Length - dot - 1);
        foreach (var bad in new[] { forged, otherMac, "", "x.y", "no-dot" })
            Assert.Equal(AccountError.InvalidToken, Assert.Throws<AccountException>(() => accounts.Authenticate(bad)).Error);

        clock.Advance(TimeSpan.FromHours(1.5));
        Assert.Equal(AccountError.InvalidToken, Assert.Throws<AccountException>(() => accounts.Authenticate(session.IdToken)).Error);
        var refreshed = accounts.Refresh(session.RefreshToken);
        Assert.Equal(session.UserId, accounts.Authenticate(refreshed.IdToken).UserId);

        accounts.SignOut(session.RefreshToken);
        Assert.Equal(AccountError.InvalidToken, Assert.Throws<AccountException>(() => accounts.Refresh(session.RefreshToken)).Error);
    }

    [Fact]
    public void Tokens_of_one_store_are_accepted_by_another_service_on_it_but_not_by_another_store()
    {
        var session = accounts.CreateAccount("kid@example.org", "secret-123");
        var sameStore = new AccountService(store, time: clock);
        Assert.Equal(session.UserId, sameStore.Authenticate(session.IdToken).UserId);

        using var otherStore = SqliteCloudStore.Open(Path.Combine(folder.Path, "other.db"));
        var other = new AccountService(otherStore, time: clock);
        Assert.Throws<AccountException>(() => other.Authenticate(session.IdToken));
    }

    private static uint ReadUInt32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    public void Dispose()
    {
        store.Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset now = new(2025, 1, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
