using Solfa.Cloud.Client;
using Solfa.Engine;

namespace Solfa.Game.Progress;

/// <summary>
/// What the games call to keep their answers in the practice journal (when the program set one up). The
/// player is the signed-in account, or this device for offline play. Allocation-free: it runs in the
/// frame of an answer.
/// </summary>
public static class Practice
{
    /// <summary>The journal's name for offline play on this device.</summary>
    public const string ThisDevice = "device";

    public static PracticeJournal? Journal(Runtime runtime) => runtime.Services.Find<PracticeJournal>();

    /// <summary>Who is playing: the account's id and nick, or <see cref="ThisDevice"/>.</summary>
    public static (string Id, string? Name) Player(Runtime runtime)
    {
        if (runtime.Preferences.GetInt("offline") == 1) return (ThisDevice, null);
        var user = runtime.Services.Find<ICloudClient>()?.Accounts.CurrentUser;
        if (user == null) return (ThisDevice, null);
        var nick = runtime.Preferences.GetString("nick");
        return (user.UserId, nick.Length > 0 ? nick : null);
    }

    public static void Answer(Runtime runtime, int game, int asked, int given, int millis = -1)
    {
        if (Journal(runtime) is not { } journal) return;
        var (id, name) = Player(runtime);
        journal.Answer(id, name, game, asked, given, millis);
    }

    public static void RoundStarts(Runtime runtime, int game) => Journal(runtime)?.RoundStarts(game);

    public static void RoundEnds(Runtime runtime, int game, int score)
    {
        if (Journal(runtime) is not { } journal) return;
        var (id, name) = Player(runtime);
        journal.RoundEnds(id, name, game, score);
    }

    /// <summary>Milliseconds of real time since <paramref name="since"/> (a <see cref="Time.RealNow"/>), or −1 before any question.</summary>
    public static int MillisSince(Runtime runtime, double since) =>
        since < 0 ? -1 : (int)Math.Round(Math.Max(0, runtime.Time.RealNow - since) * 1000);
}
