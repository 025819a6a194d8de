/*
 * Checks what CloudManager writes to the debug log when a task ends and when a user's details are
 * dumped. Both tests drive a headless host, call the manager directly and compare the exact lines
 * added to host.Log after a remembered position. Lines logged during start-up would otherwise mix
 * in, so the position is taken only after the host has settled.
 */
using Solfa.Cloud.Accounts;
using Solfa.Game.Accounts;
using static Solfa.Game.Tests.Accounts.LoginSteps;

namespace Solfa.Game.Tests.Accounts;

/// <summary>How the Login screen writes the end of a request and a user's details to the debug log.</summary>
public class ResultLogTests
{
    [Fact]
    public void Each_way_a_request_ends_has_its_lines_and_only_account_errors_open_the_panels()
    {
        using var host = GameHosts.Create("Login");
        var cm = host.Get<CloudManager>("CloudManager");
        host.RunFrames(1);
        // The lambda below skips this many lines and reads the log anew at each call, so later
        // assertions skip only what earlier calls added.
        var start = host.Log.Count;
        var log = () => host.Log.Skip(start);

        // A cancelled task gives false and one line, and opens neither error panel.
        Assert.False(cm.LogTaskCompletion(Task.FromCanceled(new CancellationToken(true)), "Log In"));
        Assert.Equal(["Log In canceled."], log());
        Assert.False(Shown(host, "ErrorCanvas/LogError") || Shown(host, "ErrorCanvas/RegError"));

        var other = new InvalidOperationException("the line went down");
        Assert.False(cm.LogTaskCompletion(Task.FromException(other), "User profile"));
        // Skip(1) passes the cancel line. An error that is not an AccountException is logged as
        // its plain ToString, with no AuthError prefix.
        Assert.Equal(["User profile encounted an error.", other.ToString()], log().Skip(1));
        Assert.False(Shown(host, "ErrorCanvas/LogError") || Shown(host, "ErrorCanvas/RegError"));

        // Nested errors come out as one flat list, each with its own prefix.
        var taken = new AccountException(AccountError.EmailAlreadyInUse, "That e-mail address already has an account.");
        var weak = new AccountException(AccountError.WeakPassword, "The password is too short.");
        var nested = Task.FromException(new AggregateException(taken, new AggregateException(other, weak)));
        Assert.False(cm.LogTaskCompletion(nested, "User Creation"));
        // One cancel line and two lines for the other error make three to skip. The order follows
        // the nesting, depth first: taken, other, weak.
        Assert.Equal(
            ["User Creation encounted an error.", "AuthError.EmailAlreadyInUse: " + taken, other.ToString(), "AuthError.WeakPassword: " + weak],
            log().Skip(3));
        // The task held two account errors, and afterwards both panels show; the plain
        // InvalidOperationException above opened none.
        Assert.True(Shown(host, "ErrorCanvas/RegError"));
        Assert.True(Shown(host, "ErrorCanvas/LogError"));

        Assert.True(cm.LogTaskCompletion(Task.CompletedTask, "Log In"));
        Assert.Equal("Log In completed", host.Log[^1]);
    }

    [Fact]
    public void A_users_details_skip_empty_values_and_indent_the_provider_entries()
    {
        using var cloud = new TestCloud();
        using var host = GameHosts.Create(cloud: cloud);
        CreateAccount(host, "ana@example.com");
        host.Start("Login");
        WaitForSetUp(host);
        // SignIn goes straight to the account service, so the screen's own sign-in flow adds no
        // details to the log.
        var user = Wait(host, host.Cloud().Accounts.SignIn("ana@example.com", Password)).User;
        var before = host.Log.Count;

        // Level 1 indents by two spaces; the provider entries come out four deeper, at six.
        host.Get<CloudManager>("CloudManager").DisplayDetailedUserInfo(user, 1);

        // No display name and no photo yet: those pairs are left out; the phone line is always there.
        // The e-mail address is never written.
        Assert.Equal(
        [
            "  Provider ID: solfa", "  User ID: " + user.UserId,
            "  Anonymous: False", "  Email Verified: False", "  Phone Number: ",
            "  Provider Data: 0", "      Provider ID: password", "      User ID: " + user.UserId,
        ], host.Log.Skip(before).Take(8));
        // Looks through the host for the address, which the exact comparison of eight lines alone
        // would not cover.
        AssertNoSecrets(host, "ana@example.com");
    }
}
