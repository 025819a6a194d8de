using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>
/// Who may read and write what. Every request needs a signed-in user. A player writes only their own nodes:
/// users/{uid} (the record: an object of the four strings nick, email, regDate, bornYear) and the score nodes
/// G1/{segment}/{uid}, G2/{born}/{uid}, G3/{born}/{uid} (32-bit integers). An empty birth year drops out of
/// the path, so G2/{uid} and G3/{uid} (and G1/{uid} for the unnamed difficulty) are the same player's nodes.
/// users/{uid} is readable by its owner only, except users/{uid}/nick, readable by every signed-in player,
/// so an e-mail address never reaches another player. Everything else is readable by every signed-in player.
/// </summary>
public static class AccessRules
{
    public const string Users = "users";
    public static readonly IReadOnlyList<string> UserRecordFields = ["nick", "email", "regDate", "bornYear"];
    public const int MaxRecordFieldLength = 256;

    private static readonly HashSet<string> ScoreRoots = new(StringComparer.Ordinal) { "G1", "G2", "G3" };

    /// <summary>The top nodes under which players keep scores ({root}/{segment}/{uid}, or {root}/{uid}).</summary>
    public static IReadOnlyCollection<string> ScoreRootNames => ScoreRoots;

    /// <summary>Throws PermissionDenied unless <paramref name="uid"/> may read the node (or query its children).</summary>
    public static void CheckRead(string uid, NodePath path)
    {
        var s = path.Segments;
        if (s.Count == 0)
            throw Denied("The whole tree cannot be read; read a branch of it.");
        if (s[0] != Users)
            return;
        if (s.Count == 1)
            throw Denied("The list of all players cannot be read.");
        if (s[1] == uid)
            return;
        if (s.Count == 3 && s[2] == "nick")
            return;
        throw Denied("Another player's record cannot be read, except their nick.");
    }

    /// <summary>Throws PermissionDenied or InvalidValue unless <paramref name="uid"/> may write <paramref name="value"/> at the node.</summary>
    public static void CheckWrite(string uid, NodePath path, JsonNode? value)
    {
        var s = path.Segments;
        if (s.Count == 2 && s[0] == Users)
        {
            if (s[1] != uid)
                throw Denied("Only your own record can be written.");
            CheckUserRecord(value);
            return;
        }
        if (s.Count is 2 or 3 && ScoreRoots.Contains(s[0]))
        {
            if (s[^1] != uid)
                throw Denied("Only your own score can be written.");
            if (value is not null && !TreeValues.IsInt32(value))
                throw new DatabaseException(DatabaseError.InvalidValue, "A score must be a 32-bit integer.");
            return;
        }
        throw Denied($"Writing at \"{path}\" is not allowed.");
    }

    private static void CheckUserRecord(JsonNode? value)
    {
        if (value is null)
            return;
        if (value is not JsonObject record || record.Count != UserRecordFields.Count
            || !UserRecordFields.All(f => record[f] is JsonValue v && v.GetValueKind() == JsonValueKind.String))
        {
            throw new DatabaseException(DatabaseError.InvalidValue,
                "A user record must be an object of exactly four strings: nick, email, regDate, bornYear.");
        }
        if (UserRecordFields.Any(f => record[f]!.GetValue<string>().Length > MaxRecordFieldLength))
            throw new DatabaseException(DatabaseError.TooLarge, $"A user record field is longer than {MaxRecordFieldLength} characters.");
    }

    private static DatabaseException Denied(string message) => new(DatabaseError.PermissionDenied, "Permission denied: " + message);
}
