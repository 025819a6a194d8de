/*
 * Contract tests for the account side of the cloud client: registration, sign-in, profile, tokens,
 * sign-out and deletion. Clients come from Open or NewPlayer, and opening a second name such as
 * "tablet" stands for another device on the same account. Main drives the work: Wait returns a
 * task's result, Fails returns the expected exception, and PumpUntil runs until a notification has
 * arrived. Several tests also write to the database, to show that a session really works or that
 * an account's data is gone.
 */
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client.Accounts;

namespace Solfa.Cloud.Tests.Contract;

public abstract partial class CloudContract
{
    [Fact]
    public void Creating_an_account_signs_it_in_and_notifies_on_the_main_thread()
    {
        var client = Open();
        var states = new List<AccountUser?>();
        var onMain = true;
        object? sender = null;
        // Adding the handler brings a notification of its own with the current state, here no
        // user. It is awaited before the account is created, so that states[1] is certain to be
        // the sign-in.
        client.Accounts.StateChanged += (s, _) =>
        {
            // Accumulates over the calls: a single notification off the main thread leaves it
            // false for good.
            onMain &= Main.IsMainThread;
            sender = s;
            states.Add(client.Accounts.CurrentUser);
        };
        Main.PumpUntil(() => states.Count == 1, what: "the state notification after adding the handler");
        Assert.Null(states[0]);
        Assert.Equal("default", client.Accounts.Name);

        var email = "  New.Player@Example.org ";
        var task = client.Accounts.CreateAccount(email, Password);
        var continuationOnMain = false;
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the flag records where the client completes it.
        var continued = task.ContinueWith(_ => continuationOnMain = Main.IsMainThread, TaskContinuationOptions.ExecuteSynchronously);
        var user = Main.Wait(task).User;
        Main.PumpUntil(() => states.Count == 2 && continued.IsCompleted, what: "the sign-in notification");

        Assert.True(continuationOnMain);
        Assert.True(onMain);
        Assert.Same(client.Accounts, sender);
        Assert.Same(user, client.Accounts.CurrentUser);
        Assert.Same(user, states[1]);
        // The surrounding spaces are trimmed but the letter case is kept as typed.
        Assert.Equal("New.Player@Example.org", user.Email);
        Assert.False(string.IsNullOrEmpty(user.UserId));
        Assert.False(user.IsAnonymous);
        Assert.Single(user.ProviderData);
    }

    /// <summary>
    /// Blank input counts as missing, not malformed, and five characters are too few for a
    /// password. Each refusal must also leave nobody signed in.
    /// </summary>
    [Theory]
    [InlineData("", Password, AccountError.MissingEmail)]
    [InlineData("   ", Password, AccountError.MissingEmail)]
    [InlineData("not-an-address", Password, AccountError.InvalidEmail)]
    [InlineData("two@@example.org", Password, AccountError.InvalidEmail)]
    [InlineData("someone@example.org", "", AccountError.MissingPassword)]
    [InlineData("someone@example.org", "12345", AccountError.WeakPassword)]
    public void Registration_refuses_bad_input_with_its_code(string email, string password, AccountError expected)
    {
        var client = Open();
        var error = Main.Fails<AccountException>(client.Accounts.CreateAccount(email, password));
        Assert.Equal(expected, error.Error);
        Assert.Null(client.Accounts.CurrentUser);
    }

    [Fact]
    public void An_address_is_taken_whatever_its_case()
    {
        var client = Open();
        var email = NewEmail();
        Main.Wait(client.Accounts.CreateAccount(email, Password));
        var other = Open("tablet");
        // Asked from a second client, with other case, added spaces and another password, so only
        // the normalized address can cause the refusal.
        var error = Main.Fails<AccountException>(other.Accounts.CreateAccount(" " + email.ToUpperInvariant() + " ", "another-password"));
        Assert.Equal(AccountError.EmailAlreadyInUse, error.Error);
    }

    [Fact]
    public void Sign_in_checks_the_password_and_slows_down_repeated_failures()
    {
        var client = Open();
        var email = NewEmail();
        var created = Main.Wait(client.Accounts.CreateAccount(email, Password)).User;
        Main.Wait(client.Accounts.SignOut());
        Assert.Null(client.Accounts.CurrentUser);

        // An unknown address answers as a wrong password does, so that accounts cannot be listed.
        var unknown = Main.Fails<AccountException>(client.Accounts.SignIn(NewEmail(), Password));
        var wrong = Main.Fails<AccountException>(client.Accounts.SignIn(email, "wrong-password"));
        Assert.Equal(AccountError.WrongPassword, wrong.Error);
        Assert.Equal((wrong.Error, wrong.Message), (unknown.Error, unknown.Message));

        // After a failure the next attempt waits a second, after two failures two seconds.
        Thread.Sleep(TimeSpan.FromSeconds(1.1));
        // The pause has outlasted the one-second wait, so this attempt is judged on its password.
        // It is the second failure for the address and starts the two-second wait.
        Assert.Equal(AccountError.WrongPassword, Main.Fails<AccountException>(client.Accounts.SignIn(email, "wrong-again")).Error);
        // The password is right this time, yet the attempt is refused because the wait is still
        // running.
        var early = Main.Fails<AccountException>(client.Accounts.SignIn(email, Password));
        Assert.Equal(AccountError.TooManyRequests, early.Error);
        // A missing RetryAfter becomes zero, which falls below the 1 ms lower bound and fails the
        // test.
        Assert.InRange(early.RetryAfter ?? TimeSpan.Zero, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(2));
        Assert.Null(client.Accounts.CurrentUser);
        Thread.Sleep(TimeSpan.FromSeconds(2.1));
        // Succeeds 2.1 seconds after the refused attempt, so that attempt must not have lengthened
        // the wait beyond this.
        var signedIn = Main.Wait(client.Accounts.SignIn(email.ToUpperInvariant(), Password)).User;
        Assert.Equal(created.UserId, signedIn.UserId);
        // Same account, but a new sign-in yields a new user object.
        Assert.NotSame(created, signedIn);
    }

    [Fact]
    public void The_display_name_is_kept_across_a_sign_in_on_a_second_device()
    {
        var email = NewEmail();
        var phone = Open("phone");
        Main.Wait(phone.Accounts.CreateAccount(email, Password));
        Main.Wait(phone.Accounts.UpdateProfile("Ana", null));
        var tablet = Open("tablet");
        var user = Main.Wait(tablet.Accounts.SignIn(email, Password)).User;
        Assert.Equal("Ana", user.DisplayName);
    }

    [Fact]
    public void Deleting_an_account_removes_everything_it_stored_and_nothing_of_anyone_else()
    {
        var (client, user) = NewPlayer();
        var (other, otherUser) = NewPlayer();
        var uid = user.UserId;
        var email = client.Accounts.CurrentUser!.Email;
        // Covers scores below a year or group as well as one directly under G3, so deletion has to
        // find the user's key at both depths.
        var mine = new[] { "G1/2012A/" + uid, "G1/2012B/" + uid, "G1/2013C/" + uid, "G2/2012/" + uid, "G3/2012/" + uid, "G3/" + uid };
        Main.Wait(client.Database.Reference("users/" + uid).SetRawJson(Record("ana", email)));
        foreach (var path in mine)
            Main.Wait(client.Database.Reference(path).SetValue(5));
        // The second player's score and record are the control: they must outlive the deletion.
        Main.Wait(other.Database.Reference("G1/2012A/" + otherUser.UserId).SetValue(9));
        Main.Wait(other.Database.Reference("users/" + otherUser.UserId).SetRawJson(Record("bea", "b@example.org")));
        var states = 0;
        client.Accounts.StateChanged += (_, _) => states++;
        // Lets the notification caused by adding the handler pass first, so the second can only
        // come from the deletion.
        Main.PumpUntil(() => states == 1);

        Main.Wait(client.Accounts.DeleteAccount());
        Assert.Null(client.Accounts.CurrentUser);
        Main.PumpUntil(() => states == 2, what: "the sign-out notification");

        // Read through the other player, since the deleted one no longer has a session.
        Assert.False(Read(other, "users/" + uid + "/nick").Exists);
        // Another player sees the boards, and the deleted player is on none of them.
        foreach (var board in new[] { "G1/2012A", "G1/2012B", "G1/2013C", "G2/2012", "G3/2012" })
        {
            var top = Main.Wait(other.Database.Reference(board).OrderByValue().LimitToLast(100).Read());
            Assert.DoesNotContain(top.Children, c => c.Key == uid);
        }
        var board1 = Main.Wait(other.Database.Reference("G1/2012A").OrderByValue().LimitToLast(100).Read());
        // Numbers come back as long, so the comparison needs 9L: Equals of a boxed long and an int
        // 9 would be false.
        Assert.Contains(board1.Children, c => c.Key == otherUser.UserId && Equals(c.Value, 9L));
        Assert.Equal("bea", Read(other, "users/" + otherUser.UserId + "/nick").Value);
        // A deleted address answers just as an unknown one does.
        Assert.Equal(AccountError.WrongPassword, Main.Fails<AccountException>(client.Accounts.SignIn(email, Password)).Error);
        Assert.Equal(AccountError.NotSignedIn, Main.Fails<AccountException>(client.Accounts.DeleteAccount()).Error);

        // The address is free again.
        Thread.Sleep(TimeSpan.FromSeconds(1.1));
        // The sleep outlasts the one-second wait that follows a failed sign-in, such as the one
        // made above with this address.
        Main.Wait(client.Accounts.CreateAccount(email, Password));
    }

    [Fact]
    public void Signing_out_on_one_device_leaves_the_other_signed_in()
    {
        var email = NewEmail();
        var phone = Open("phone");
        Main.Wait(phone.Accounts.CreateAccount(email, Password));
        var tablet = Open("tablet");
        var user = Main.Wait(tablet.Accounts.SignIn(email, Password)).User;
        Main.Wait(phone.Accounts.SignOut());
        // The write and the forced token refresh below both need a live session, so they show that
        // the phone's sign-out did not end the tablet's.
        Main.Wait(tablet.Database.Reference("G3/2012/" + user.UserId).SetValue(3));
        Assert.Equal(3L, Read(tablet, "G3/2012/" + user.UserId).Value);
        Assert.NotNull(Main.Wait(tablet.Accounts.GetIdToken(true)));
        Assert.Same(user, tablet.Accounts.CurrentUser);
    }

    [Fact]
    public void A_sign_in_survives_a_restart_and_sign_out_forgets_it()
    {
        var client = Open("phone");
        var user = Main.Wait(client.Accounts.CreateAccount(NewEmail(), Password)).User;
        Close(client);

        // Reopening under the same name picks up the stored sign-in; the user is there at once,
        // before any pumping.
        var again = Open("phone");
        Assert.Equal(user.UserId, again.Accounts.CurrentUser?.UserId);
        var reported = new List<string?>();
        again.Accounts.StateChanged += (_, _) => reported.Add(again.Accounts.CurrentUser?.UserId);
        Main.PumpUntil(() => reported.Count == 1);
        Assert.Equal(user.UserId, reported[0]);
        // A write shows that the restored session is usable, not merely that the user id was
        // remembered.
        Main.Wait(again.Database.Reference("G3/2012/" + user.UserId).SetValue(7));

        var signOut = again.Accounts.SignOut();
        // Checked before the task is awaited: the user is gone as soon as SignOut returns.
        Assert.Null(again.Accounts.CurrentUser);
        Main.Wait(signOut);
        Main.PumpUntil(() => reported.Count == 2);
        Assert.Null(reported[1]);
        Close(again);

        var fresh = Open("phone");
        Assert.Null(fresh.Accounts.CurrentUser);
    }

    [Fact]
    public void Profile_update_and_id_token()
    {
        var (client, user) = NewPlayer();
        var tokens = 0;
        client.Accounts.TokenChanged += (_, _) => tokens++;
        Main.PumpUntil(() => tokens == 1, what: "the token notification after adding the handler");

        Main.Wait(client.Accounts.UpdateProfile("Ana", new Uri("https://example.org/ana.png")));
        // The user object obtained earlier is updated in place, so holders of it see the new name.
        Assert.Equal("Ana", user.DisplayName);
        Assert.Equal("https://example.org/ana.png", user.PhotoUrl?.ToString());
        Main.Wait(client.Accounts.UpdateProfile("Ana B", null));
        Assert.Equal("Ana B", user.DisplayName);
        // A null photo address means "leave as it is", not "clear".
        Assert.NotNull(user.PhotoUrl);

        var token = Main.Wait(client.Accounts.GetIdToken(false));
        Assert.False(string.IsNullOrEmpty(token));
        var refreshed = Main.Wait(client.Accounts.GetIdToken(true));
        Assert.False(string.IsNullOrEmpty(refreshed));
        // At least two, because the number of token notifications beyond the first is not part of
        // the contract.
        Main.PumpUntil(() => tokens >= 2, what: "a token notification after the refresh");

        Main.Wait(client.Accounts.SignOut());
        Assert.Equal(AccountError.NotSignedIn, Main.Fails<AccountException>(client.Accounts.GetIdToken(false)).Error);
        Assert.Equal(AccountError.NotSignedIn, Main.Fails<AccountException>(client.Accounts.UpdateProfile("x", null)).Error);
    }
}
