using System.Globalization;
using Solfa.Cloud.Client.Database;
using Solfa.Game.Cloud;

namespace Solfa.Game.Accounts;

// The player's profile: the user record written at registration, and the three stored
// preferences ("nick", "born", "g2score") kept in step with the cloud after every sign-in.
public sealed partial class CloudManager
{
    // The subscriptions of the latest sign-in. Class-wide, because they outlive the Login screen
    // that made them; a new sign-in or a sign-out ends them, so an earlier account never writes
    // into the preferences of the current one.
    static Subscription? ageSubscription;
    static Subscription? nickSubscription;
    static Subscription? g2Subscription;
    static string? g2Born;

    ICloudDatabase Database => cloud!.Database;

    /// <summary>Ends the profile subscriptions of the previous sign-in.</summary>
    public static void EndProfileSync()
    {
        ageSubscription?.Dispose();
        nickSubscription?.Dispose();
        g2Subscription?.Dispose();
        ageSubscription = nickSubscription = g2Subscription = null;
        g2Born = null;
    }

    public void createUserDB()
    {
        Log("Escribiendo datos");
        nick = nickText?.Text ?? nick;
        var user = auth?.CurrentUser;
        if (user == null)
        {
            Debug.Warning("No account is signed in: the user record was not written.");
            return;
        }
        newUser(user.UserId, nick, user.Email, date, age);
    }

    public void newUser(string userId, string nick, string email, string regDate, string bornYear)
    {
        var json = new User(nick, email, regDate, bornYear).ToJson();
        var write = Database.Reference(CloudPaths.User(userId)).SetRawJson(json);
        // Nobody waits for the write; if it fails, the nick and birth year come back empty, so say why.
        this.Then(write, t =>
        {
            if (!t.IsCompletedSuccessfully) Debug.Warning("Could not write the user record: " + Describe(t));
        });
    }

    public void updateAge()
    {
        if (SignedInUserId() is not { } uid) return;
        ageSubscription?.Dispose();
        ageSubscription = Database.Reference(CloudPaths.UserBornYear(uid)).Subscribe(handleAge);
    }

    public void updateNick()
    {
        if (SignedInUserId() is not { } uid) return;
        nickSubscription?.Dispose();
        nickSubscription = Database.Reference(CloudPaths.UserNick(uid)).Subscribe(handleNick);
    }

    /// <summary>
    /// Subscribes to the game 2 best of the stored age group. The birth year may arrive only after
    /// this (a returning player on a new device has no "born" yet), so <see cref="handleAge"/>
    /// subscribes again whenever the stored birth year changes.
    /// </summary>
    public void updateG2Score()
    {
        if (SignedInUserId() is not { } uid) return;
        var born = Prefs.GetString("born");
        g2Subscription?.Dispose();
        g2Born = born;
        g2Subscription = Database.Reference(CloudPaths.Game2Player(born, uid)).Subscribe(handleG2Score);
    }

    public void handleAge(object sender, ValueChange args)
    {
        if (Failed(args, "bornYear")) return;
        var born = args.Snapshot!.Exists ? ValueText(args.Snapshot) : "";
        if (!CloudPaths.IsSegment(born))
        {
            // The birth year names a path segment of every score; one that would reach elsewhere is not used.
            Debug.Warning("The stored birth year is not a plain year; ignored it.");
            born = "";
        }
        Prefs.SetString("born", born);
        if (g2Subscription != null && !string.Equals(g2Born, born, StringComparison.Ordinal)) updateG2Score();
    }

    public void handleNick(object sender, ValueChange args)
    {
        if (Failed(args, "nick")) return;
        Prefs.SetString("nick", args.Snapshot!.Exists ? ValueText(args.Snapshot) : "");
    }

    public void handleG2Score(object sender, ValueChange args)
    {
        if (Failed(args, "game 2 score")) return;
        var snapshot = args.Snapshot!;
        if (!snapshot.Exists)
        {
            Log("score g2 aute set");
            Prefs.SetInt("g2score", 0);
            return;
        }
        if (snapshot.Value is long whole && whole is >= int.MinValue and <= int.MaxValue)
        {
            Log("score g2 set");
            Prefs.SetInt("g2score", (int)whole);
            return;
        }
        Debug.Warning("The game 2 best in the cloud is not a 32-bit whole number; kept the stored one.");
    }

    string? SignedInUserId()
    {
        var uid = auth?.CurrentUser?.UserId;
        if (uid == null) Debug.Warning("Not signed in: the profile is not synced.");
        return uid;
    }

    bool Failed(ValueChange args, string what)
    {
        if (!args.IsError) return false;
        Debug.Warning($"Could not read the {what}: {args.Error!.Message}");
        return true;
    }

    static string ValueText(Snapshot snapshot) => snapshot.Value switch
    {
        string s => s,
        long n => n.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => snapshot.GetRawJson(),
    };
}
