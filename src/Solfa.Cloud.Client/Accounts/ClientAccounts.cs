namespace Solfa.Cloud.Client.Accounts;

/// <summary>The game-facing account instance; its state lives on the main thread.</summary>
internal sealed class ClientAccounts : IAccounts
{
    public const string DefaultName = "default";

    private readonly CloudClient client;
    private readonly List<EventHandler> stateHandlers = [];
    private readonly List<EventHandler> tokenHandlers = [];

    public ClientAccounts(CloudClient client) => this.client = client;

    public string Name => DefaultName;

    public AccountUser? CurrentUser { get; private set; }

    /// <summary>Bumped at every sign-out, so a sign-in answer that arrives after it is not applied.</summary>
    internal int Generation { get; private set; }

    public event EventHandler? StateChanged
    {
        add => AddHandler(stateHandlers, value);
        remove => RemoveHandler(stateHandlers, value);
    }

    public event EventHandler? TokenChanged
    {
        add => AddHandler(tokenHandlers, value);
        remove => RemoveHandler(tokenHandlers, value);
    }

    public Task<SignInResult> CreateAccount(string email, string password) => client.CreateAccount(email, password);

    public Task<SignInResult> SignIn(string email, string password) => client.SignIn(email, password);

    public Task SignOut()
    {
        Generation++;
        if (CurrentUser is not null)
        {
            CurrentUser = null;
            RaiseStateChanged();
            RaiseTokenChanged();
        }
        return client.SignOut();
    }

    public Task DeleteAccount() => client.DeleteAccount(CurrentUser);

    /// <summary>Main thread: the signed-in account was deleted; the same as a sign-out, unless another sign-in came since.</summary>
    internal void Deleted(AccountUser user)
    {
        if (!ReferenceEquals(CurrentUser, user))
            return;
        Generation++;
        CurrentUser = null;
        RaiseStateChanged();
        RaiseTokenChanged();
    }

    public Task UpdateProfile(string? displayName, Uri? photoUrl) => client.UpdateProfile(CurrentUser, displayName, photoUrl);

    public Task<string> GetIdToken(bool forceRefresh) => client.GetIdToken(forceRefresh);

    /// <summary>Main thread: a sign-in (or restored session) took effect.</summary>
    internal AccountUser SignedIn(AccountProfile profile)
    {
        var user = new AccountUser(profile.UserId, profile.Email, profile.DisplayName, ToUri(profile.PhotoUrl), profile.EmailVerified);
        CurrentUser = user;
        RaiseStateChanged();
        RaiseTokenChanged();
        return user;
    }

    /// <summary>Main thread: the session ended without the game asking (revoked or expired refresh token).</summary>
    internal void SessionLost()
    {
        if (CurrentUser is null)
            return;
        Generation++;
        CurrentUser = null;
        RaiseStateChanged();
        RaiseTokenChanged();
    }

    internal static Uri? ToUri(string? text) =>
        string.IsNullOrEmpty(text) ? null : Uri.TryCreate(text, UriKind.RelativeOrAbsolute, out var uri) ? uri : null;

    internal void RaiseTokenChanged() => Raise(tokenHandlers);

    private void RaiseStateChanged() => Raise(stateHandlers);

    private void Raise(List<EventHandler> handlers)
    {
        // Each handler runs in its own posted action, so one that throws cannot starve the others.
        foreach (var handler in handlers.ToArray())
            client.Post(() => InvokeIfRegistered(handlers, handler));
    }

    private void AddHandler(List<EventHandler> handlers, EventHandler? handler)
    {
        if (handler is null)
            return;
        handlers.Add(handler);
        client.Post(() => InvokeIfRegistered(handlers, handler));
    }

    private static void RemoveHandler(List<EventHandler> handlers, EventHandler? handler)
    {
        if (handler is not null)
            handlers.Remove(handler);
    }

    private void InvokeIfRegistered(List<EventHandler> handlers, EventHandler handler)
    {
        if (handlers.Contains(handler))
            handler(this, EventArgs.Empty);
    }
}
