using System.Globalization;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Accounts;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Accounts;

/// <summary>
/// The Login screen: sign-in, registration and offline play. It watches the account service and,
/// whenever a player becomes signed in (a returning player, a typed sign-in, a new account), syncs
/// the profile into the stored preferences and opens the main menu.
/// </summary>
public sealed partial class CloudManager : Component
{
    /// <summary>The account service's default instance, once the service is ready.</summary>
    public IAccounts? auth;

    /// <summary>The last signed-in user seen, by the name of the instance that reported it.</summary>
    public Dictionary<string, AccountUser?> userByAuth = new(StringComparer.Ordinal);

    // The form fields, set in the screen layout; only their texts are read.
    public InputField? emailLogin;
    public InputField? passwordLogin;
    public InputField? emailReg;
    public InputField? passwordText;
    public InputField? passwordTextCheck;
    public InputField? nickText;

    // The form values as last read.
    public string email = "";
    public string password = "";
    public string passwordCheck = "";
    public string nick = "";

    /// <summary>The registration date, local time, "dd/MM/yyyy".</summary>
    public string date = "";

    /// <summary>The birth year last chosen in the age dropdown.</summary>
    public string age = "2015";

    /// <summary>The signed-in user's display name as last seen.</summary>
    public string displayName = "";

    ICloudClient? cloud;

    protected override void OnStart()
    {
        cloud = Services.Find<ICloudClient>();
        if (cloud == null)
        {
            Debug.Warning("No account service on this device: only offline play works.");
            return;
        }
        this.Then(cloud.CheckDependencies(), t =>
        {
            // The player may have gone on offline before the answer came.
            if (Entity.IsDestroyed) return;
            var status = ((Task<DependencyStatus>)t).IsCompletedSuccessfully ? ((Task<DependencyStatus>)t).Result : null;
            if (status is { IsAvailable: true }) InitializeAuth();
            else Debug.Error("Could not resolve the account service dependencies: " + (status?.ToString() ?? Describe(t)));
        });
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Runtime.Quit();
    }

    protected override void OnDestroyed()
    {
        // Only the handlers of the Login screen on show may move the player on.
        if (auth == null) return;
        auth.StateChanged -= AuthStateChanged;
        auth.TokenChanged -= IdTokenChanged;
    }

    void InitializeAuth()
    {
        Log("Setting up the account service");
        auth = cloud!.Accounts;
        // The service reports the current state once right away: that is how a returning player moves on.
        auth.StateChanged += AuthStateChanged;
        auth.TokenChanged += IdTokenChanged;
    }

    // ---------------------------------------------------------------- notifications

    public void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        var senderAuth = sender as IAccounts;
        AccountUser? user = null;
        if (senderAuth != null) userByAuth.TryGetValue(senderAuth.Name, out user);
        if (senderAuth == null || !ReferenceEquals(senderAuth, auth)) return;
        var current = senderAuth.CurrentUser;
        if (ReferenceEquals(current, user)) return;
        var signedIn = current != null;
        if (!signedIn && user != null) Log("Signed out " + user.UserId);
        userByAuth[senderAuth.Name] = current;
        if (!signedIn) return;

        Log("AuthStateChanged Signed in " + current!.UserId);
        displayName = current.DisplayName ?? "";
        Log("Updating age,nick,game2 score prefs");
        EndProfileSync();
        updateAge();
        Thread.Sleep(900);
        updateNick();
        updateG2Score();
        changeScene();
    }

    public void IdTokenChanged(object? sender, EventArgs eventArgs)
    {
        if (!ReferenceEquals(sender, auth) || auth?.CurrentUser == null) return;
        // The token itself is a secret: only its arrival is logged.
        this.Then(auth.GetIdToken(false), t =>
        {
            if (t.IsCompletedSuccessfully) Log("Received a new ID token");
            else Debug.Warning("Could not get an ID token: " + Describe(t));
        });
    }

    // ---------------------------------------------------------------- moving on

    public void changeScene() => MoveToMenu("Cambia escena", offline: 0);

    public void playOffline() => MoveToMenu("Cambia escena offline", offline: 1);

    void MoveToMenu(string line, int offline)
    {
        Log("Activa menu");
        if (Find("GameManager") != null) FindWithTag("GameController")?.Get<gameMan>()?.onCanvas();
        Log(line);
        Prefs.SetInt("offline", offline);
        LoadScreen("MainMenu");
    }

    // ---------------------------------------------------------------- the forms

    public void DropdownValueChanged(Dropdown dropdown)
    {
        age = dropdown.SelectedText;
        Log(age);
    }

    public Task CreateUserWithEmailAsync()
    {
        date = DateTime.Now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        email = emailReg?.Text ?? "";
        password = passwordText?.Text ?? "";
        passwordCheck = passwordTextCheck?.Text ?? "";
        nick = nickText?.Text ?? "";
        Prefs.SetString("nick", nick);
        Prefs.SetString("born", age);
        // The address stays out of the log (it is a grown-up's, and logs get shared).
        Log("Attempting to create user...");
        var newDisplayName = displayName;

        if (!string.Equals(password, passwordCheck, StringComparison.Ordinal) || password.Length == 0 || email.Length == 0 || nick.Length == 0)
        {
            Log("COMPRUEBA LOS DATOS");
            ErrorPanel()?.showRegErrorPanel();
            return Task.CompletedTask;
        }
        if (auth == null)
        {
            NotReady("User Creation");
            ErrorPanel()?.showRegErrorPanel();
            return Task.CompletedTask;
        }

        return this.Then(auth.CreateAccount(email, password), t =>
        {
            if (!LogTaskCompletion(t, "User Creation")) return;
            DisplayDetailedUserInfo(((Task<SignInResult>)t).Result.User, 1);
            createUserDB();
            UpdateUserProfileAsync(newDisplayName);
        });
    }

    public Task SigninAsync()
    {
        email = emailLogin?.Text ?? "";
        password = passwordLogin?.Text ?? "";
        if (password.Length == 0 || email.Length == 0)
        {
            ErrorPanel()?.showLogErrorPanel();
            return Task.CompletedTask;
        }
        if (auth == null)
        {
            NotReady("Log In");
            ErrorPanel()?.showLogErrorPanel();
            return Task.CompletedTask;
        }

        return this.Then(auth.SignIn(email, password), t =>
        {
            if (!LogTaskCompletion(t, "Log In")) return;
            var user = ((Task<SignInResult>)t).Result.User;
            Log($"User signed in successfully: {user.DisplayName} ({user.UserId})");
        });
    }

    /// <summary>Changes the signed-in user's display name (none: keep it) and keeps the photo.</summary>
    public Task UpdateUserProfileAsync(string? newDisplayName = null)
    {
        var user = auth?.CurrentUser;
        if (user == null)
        {
            Log("Not signed in, unable to update user profile");
            return Task.CompletedTask;
        }
        displayName = newDisplayName ?? displayName;
        Log("Updating user profile");
        return this.Then(auth!.UpdateProfile(displayName, user.PhotoUrl), t =>
        {
            if (LogTaskCompletion(t, "User profile")) DisplayDetailedUserInfo(auth.CurrentUser, 1);
        });
    }

    /// <summary>Signs out of the account service (no control calls it; the menu uses <see cref="CloudLogout"/>).</summary>
    public void SignOut()
    {
        Log("Signing out.");
        auth?.SignOut();
    }

    // ---------------------------------------------------------------- results and details

    /// <summary>Logs how a request ended; true when it completed.</summary>
    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Debug.Warning(operation + " encounted an error.");
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
            {
                var prefix = "";
                if (error is AccountException accountError)
                {
                    prefix = $"AuthError.{accountError.Error}: ";
                    var panel = ErrorPanel();
                    panel?.showRegErrorPanel();
                    panel?.showLogErrorPanel();
                }
                // The service's messages never carry a password, a token or an e-mail address.
                Debug.Warning(prefix + error);
            }
            return false;
        }
        if (task.IsCompleted)
        {
            Log(operation + " completed");
            return true;
        }
        return false;
    }

    /// <summary>A user's or provider's details, one line per field that has a value; the e-mail address is never logged.</summary>
    public void DisplayUserInfo(IUserInfo? userInfo, int indentLevel)
    {
        if (userInfo == null) return;
        var indent = new string(' ', indentLevel * 2);
        (string Label, string? Value)[] pairs =
        [
            ("Display Name", userInfo.DisplayName),
            ("Photo URL", userInfo.PhotoUrl?.ToString()),
            ("Provider ID", userInfo.ProviderId),
            ("User ID", userInfo.UserId),
        ];
        foreach (var (label, value) in pairs)
            if (!string.IsNullOrEmpty(value)) Log($"{indent}{label}: {value}");
    }

    public void DisplayDetailedUserInfo(AccountUser? user, int indentLevel)
    {
        if (user == null) return;
        var indent = new string(' ', indentLevel * 2);
        DisplayUserInfo(user, indentLevel);
        Log($"{indent}Anonymous: {user.IsAnonymous}");
        Log($"{indent}Email Verified: {user.IsEmailVerified}");
        Log($"{indent}Phone Number: {user.PhoneNumber}");
        for (var i = 0; i < user.ProviderData.Count; i++)
        {
            Log($"{indent}Provider Data: {i}");
            DisplayUserInfo(user.ProviderData[i], indentLevel + 2);
        }
    }

    // ---------------------------------------------------------------- helpers

    RegLogErrorPanel? ErrorPanel() => Find("ErrorPanelController")?.Get<RegLogErrorPanel>();

    void NotReady(string operation) =>
        Debug.Warning(operation + ": the account service is not available on this device; only offline play works.");

    static string Describe(Task t) =>
        t.IsCanceled ? "canceled" : t.Exception?.GetBaseException().Message ?? "no answer";
}
