/*
 * Opens the backend on first need and keeps one session going: it comes from a sign-in or the
 * saved refresh token, is renewed shortly before it expires, and ends by sign-out, deletion or the
 * server's refusal. Backend calls that need a token go through WithToken, which asks
 * CurrentIdToken, which in turn opens the backend through RequireOpen. The session and its saved
 * file change together, and when the user may have changed, RecheckSubscriptions makes the
 * listeners read again. Updates to accounts stay apart from the backend work, in the second
 * delegate of Request or through Post.
 */
namespace Solfa.Cloud.Client;

/// <summary>Opening the backend, signing in and out, the saved sign-in and the ID token the other parts use.</summary>
public sealed partial class CloudClient
{
    internal Task<SignInResult> CreateAccount(string email, string password) =>
        StartSignIn(() => backend.CreateAccount(email ?? "", password ?? ""));

    internal Task<SignInResult> SignIn(string email, string password) =>
        StartSignIn(() => backend.SignIn(email ?? "", password ?? ""));

    private Task<SignInResult> StartSignIn(Func<AuthSession> signIn)
    {
        // Taken when the call is made and compared once the server has answered; if it has moved
        // by then, the task fails with NotSignedIn instead of showing a user.
        var generation = accounts.Generation;
        return Request(
            () =>
            {
                RequireOpen(forAccounts: true);
                var granted = signIn();
                // Fetched before the session is adopted, so a failure here leaves the previous
                // session and its saved token as they were.
                var profile = backend.GetAccount(granted.IdToken);
                AdoptSession(granted);
                return profile;
            },
            profile =>
            {
                if (accounts.Generation != generation)
                    throw new AccountException(AccountError.NotSignedIn, "Signed out while signing in.");
                return new SignInResult(accounts.SignedIn(profile));
            },
            AsAccountError);
    }

    internal Task SignOut() =>
        Request<bool, bool>(
            () =>
            {
                // The local state goes first and only the copy is used for the server, so a failed
                // revocation cannot keep the player signed in. A backend that was never opened is
                // not opened just for this.
                var ending = session;
                session = null;
                sessionFile?.Delete();
                if (ending is not null && opened)
                {
                    try
                    {
                        backend.SignOut(ending.RefreshToken);
                    }
                    catch (Exception e) when (e is AccountException or DatabaseException)
                    {
                        // The local sign-out stands; the refresh token simply expires on its own.
                    }
                }
                // With no session, the new reads fail with NotSignedIn, which is how listeners
                // learn of the sign-out.
                RecheckSubscriptions();
                return true;
            },
            done => done,
            AsAccountError);

    internal Task UpdateProfile(AccountUser? user, string? displayName, Uri? photoUrl)
    {
        if (user is null)
            return Failed<bool>(new AccountException(AccountError.NotSignedIn, "No user is signed in."));
        return Request(
            () => WithToken(token => backend.UpdateProfile(token, displayName, photoUrl?.ToString()), forAccounts: true),
            profile =>
            {
                // Another user may be current by the time the answer arrives; the profile is then
                // not applied, though the task still succeeds.
                if (ReferenceEquals(accounts.CurrentUser, user))
                    user.SetProfile(profile.DisplayName, ClientAccounts.ToUri(profile.PhotoUrl));
                return true;
            },
            AsAccountError);
    }

    internal Task DeleteAccount(AccountUser? user) =>
        user is null
            ? Failed<bool>(new AccountException(AccountError.NotSignedIn, "No user is signed in."))
            : Request(
            () =>
            {
                WithToken(token => { backend.DeleteAccount(token); return true; }, forAccounts: true);
                // Its waiting writes have nowhere to go any more.
                if (session?.UserId is { } gone)
                    pending.RemoveAll(gone);
                // Reached only when the deletion succeeded, and after the lines above have used
                // the user id.
                session = null;
                sessionFile?.Delete();
                RecheckSubscriptions();
                return true;
            },
            done =>
            {
                accounts.Deleted(user);
                return done;
            },
            AsAccountError);

    internal Task<string> GetIdToken(bool forceRefresh) =>
        Request(() => CurrentIdToken(forceRefresh, forAccounts: true), token => token, AsAccountError);

    private DependencyStatus EnsureOpen()
    {
        if (disposed)
            return new DependencyStatus(DependencyState.Unavailable, "The cloud client is closed.");
        if (!opened)
        {
            try
            {
                backend.Open();
                // Set only when Open returns, so after a failure the next request tries to open
                // again.
                opened = true;
            }
            catch (Exception e)
            {
                return new DependencyStatus(DependencyState.Unavailable, $"{backend.Description}: {e.Message}");
            }
            // Runs once, after the first successful open and before the request that caused it
            // goes on, so that request can already use the restored session. It calls the backend
            // directly, without WithToken.
            RestoreSession();
        }
        return new DependencyStatus(DependencyState.Available, backend.Description);
    }

    private void RequireOpen(bool forAccounts)
    {
        var status = EnsureOpen();
        if (status.IsAvailable)
            return;
        // The same trouble takes the exception type that the calling side handles.
        if (forAccounts)
            throw new AccountException(AccountError.NetworkRequestFailed, status.Text);
        throw new DatabaseException(DatabaseError.NetworkRequestFailed, status.Text);
    }

    private void RestoreSession()
    {
        var saved = sessionFile?.Load();
        if (saved is null)
            return;
        try
        {
            var restored = backend.Refresh(saved);
            var profile = backend.GetAccount(restored.IdToken);
            AdoptSession(restored);
            Post(() => accounts.SignedIn(profile));
        }
        catch (AccountException e) when (e.Error is AccountError.InvalidToken or AccountError.UserNotFound)
        {
            // These two errors mean the saved token cannot work again; for others the file is
            // kept.
            sessionFile?.Delete();
        }
        catch (Exception e) when (e is AccountException or DatabaseException)
        {
            // Unreachable for now: keep the saved sign-in for the next start.
        }
    }

    private void AdoptSession(AuthSession granted)
    {
        var previous = session;
        session = granted;
        // Counted from the moment of receipt on the local clock, so the server's clock need not
        // agree with it.
        idTokenExpires = DateTimeOffset.UtcNow + granted.ExpiresIn;
        sessionFile?.Save(granted.RefreshToken);
        // Revokes the old session only when the user changes: if B signs in over A, A's refresh
        // token is revoked, but A signing in again leaves the earlier one alone. A failure is
        // ignored, since the new session is already in place.
        if (previous is not null && previous.RefreshToken != granted.RefreshToken && previous.UserId != granted.UserId)
        {
            try
            {
                backend.SignOut(previous.RefreshToken);
            }
            catch (Exception e) when (e is AccountException or DatabaseException)
            {
            }
        }
        RecheckSubscriptions();
        // The account's writes left waiting (in this run or an earlier one) go now.
        worker.Enqueue(Pump);
    }

    private string CurrentIdToken(bool forceRefresh, bool forAccounts)
    {
        RequireOpen(forAccounts);
        if (session is null)
        {
            if (forAccounts)
                throw new AccountException(AccountError.NotSignedIn, "No user is signed in.");
            throw new DatabaseException(DatabaseError.NotSignedIn, "Sign in to use the cloud database.");
        }
        // Renewing early keeps a token from expiring on its way: with a lifetime of 3600 seconds
        // and a margin of 300, the refresh starts 3300 seconds after receipt.
        if (forceRefresh || DateTimeOffset.UtcNow >= idTokenExpires - options.TokenRefreshMargin)
        {
            try
            {
                var refreshed = backend.Refresh(session.RefreshToken);
                session = refreshed;
                idTokenExpires = DateTimeOffset.UtcNow + refreshed.ExpiresIn;
                // The refresh token is saved again because the answer carries its own, which may
                // differ from the one just used.
                sessionFile?.Save(refreshed.RefreshToken);
                Post(accounts.RaiseTokenChanged);
            }
            catch (AccountException e) when (e.Error is AccountError.InvalidToken or AccountError.UserNotFound)
            {
                // Only a final refusal ends the session; a network failure passes to the caller
                // and leaves it for a later try.
                throw SessionOver(e, forAccounts);
            }
        }
        return session.IdToken;
    }

    /// <summary>
    /// Worker: the server ended the session, or the account is gone (deleted on another device): the player is
    /// signed out here too, and a gone account's waiting writes are dropped, one log line each, since they can
    /// never be sent. The exception for the caller.
    /// </summary>
    private Exception SessionOver(AccountException e, bool forAccounts)
    {
        // Must come before session is cleared, as it needs the user id. After InvalidToken the
        // waiting writes are kept, and they go out when the account signs in again.
        if (e.Error == AccountError.UserNotFound && session is not null)
            DropAll(session.UserId, "the account is gone");
        session = null;
        sessionFile?.Delete();
        Post(accounts.SessionLost);
        RecheckSubscriptions();
        return forAccounts ? e : new DatabaseException(DatabaseError.NotSignedIn, "The session has ended; sign in again.", e);
    }

    /// <summary>Runs a backend call with a fresh ID token, once more after a refresh if the token was refused.</summary>
    private T WithToken<T>(Func<string, T> call, bool forAccounts = false)
    {
        // Outside the try, so a session that CurrentIdToken has already ended is not handled a
        // second time below.
        var token = CurrentIdToken(forceRefresh: false, forAccounts);
        try
        {
            return call(token);
        }
        catch (AccountException e) when (e.Error == AccountError.InvalidToken)
        {
            // The call can run twice, but no more: an exception thrown inside this handler is not
            // caught by it again, so a second InvalidToken goes to the caller.
            token = CurrentIdToken(forceRefresh: true, forAccounts);
            return call(token);
        }
        catch (AccountException e) when (e.Error == AccountError.UserNotFound && session is not null)
        {
            throw SessionOver(e, forAccounts);
        }
    }
}
