using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Tree;

/// <summary>
/// Who may read and write what. Every request needs a signed-in user.
///
/// Writes: a player writes only their own nodes: users/{uid} (the record: an object of the four strings nick,
/// email, regDate, bornYear) and the score nodes G1/{segment}/{uid}, G2/{born}/{uid}, G3/{born}/{uid} (32-bit
/// integers, or null to remove). A board segment is a four-digit birth year; under G1 it is followed by the
/// difficulty letter A, B or C, and either part may be missing (no birth year stored yet, or no difficulty).
/// A player with no birth year writes G2/{uid} and G3/{uid}. Since no uid is a board segment, no write can land
/// below another player's score leaf or replace a board, and removing a score prunes only emptied objects.
///
/// Reads: users/{uid} is readable by its owner only, except users/{uid}/nick, readable by every signed-in
/// player, so an e-mail address never reaches another player. A board (G1/{segment}, G2/{born}, G3/{born}) is
/// read only through an ordered query with a limit of at most <see cref="MaxBoardLimit"/>; of the score trees a
/// plain read reaches only the player's own nodes. Nodes outside the layout (which nobody can write) read as
/// missing.
/// </summary>
public static class AccessRules
{
    public const string Users = "users";
    public static readonly IReadOnlyList<string> UserRecordFields = ["nick", "email", "regDate", "bornYear"];
    public const int MaxRecordFieldLength = 256;

    /// <summary>The most entries one ordered query of a board may ask for.</summary>
    public const int MaxBoardLimit = 100;

    private static readonly HashSet<string> ScoreRoots = new(StringComparer.Ordinal) { "G1", "G2", "G3" };

    /// <summary>The top nodes under which players keep scores ({root}/{segment}/{uid}, or {root}/{uid}).</summary>
    public static IReadOnlyCollection<string> ScoreRootNames => ScoreRoots;

    /// <summary>Throws PermissionDenied unless <paramref name="uid"/> may read the node itself.</summary>
    public static void CheckRead(string uid, NodePath path)
    {
        var s = path.Segments;
        if (s.Count == 0)
            throw Denied("The whole tree cannot be read; read a branch of it.");
        if (s[0] == Users)
        {
            CheckUserRead(uid, s);
            return;
        }
        if (!ScoreRoots.Contains(s[0]))
            return;
        if (!IsOwnScoreNode(uid, s))
            throw Denied("Scores are read through a board's ordered query; only your own score nodes can be read whole.");
    }

    /// <summary>
    /// Throws PermissionDenied unless <paramref name="uid"/> may read the node's children in value order, the last
    /// <paramref name="limit"/> of them (null: all).
    /// </summary>
    public static void CheckQuery(string uid, NodePath path, int? limit)
    {
        var s = path.Segments;
        if (s.Count == 0)
            throw Denied("The whole tree cannot be read; read a branch of it.");
        if (s[0] == Users)
        {
            CheckUserRead(uid, s);
            return;
        }
        if (!ScoreRoots.Contains(s[0]) || IsOwnScoreNode(uid, s))
            return;
        if (s.Count != 2 || !IsBoardSegment(s[0], s[1]))
            throw Denied("Only one birth year's board can be listed.");
        if (limit is not (>= 1 and <= MaxBoardLimit))
            throw Denied($"A board is listed with a limit of at most {MaxBoardLimit}.");
    }

    /// <summary>
    /// Throws PermissionDenied or InvalidValue unless <paramref name="uid"/> may write <paramref name="value"/> at
    /// the node; returns the value to store (a user record loses invisible direction and zero-width characters).
    /// </summary>
    public static JsonNode? CheckWrite(string uid, NodePath path, JsonNode? value)
    {
        var s = path.Segments;
        if (s.Count == 2 && s[0] == Users)
        {
            if (s[1] != uid)
                throw Denied("Only your own record can be written.");
            return CheckUserRecord(value);
        }
        if (s.Count is 2 or 3 && ScoreRoots.Contains(s[0]))
        {
            if (s[^1] != uid)
                throw Denied("Only your own score can be written.");
            if (s.Count == 3 && !IsBoardSegment(s[0], s[1]))
                throw Denied($"\"{s[1]}\" is not a birth year{(s[0] == "G1" ? " and difficulty" : "")}.");
            if (value is not null && !TreeValues.IsInt32(value))
                throw new DatabaseException(DatabaseError.InvalidValue, "A score must be a 32-bit integer.");
            return value;
        }
        throw Denied($"Writing at \"{path}\" is not allowed.");
    }

    /// <summary>
    /// Whether a segment below a score root names a board: four digits (a birth year); under G1 the year
    /// (optional) then the difficulty letter (optional), at least one of the two.
    /// </summary>
    public static bool IsBoardSegment(string root, string segment)
    {
        var year = segment.Length >= 4 && IsYear(segment.AsSpan(0, 4)) ? 4 : 0;
        if (root != "G1")
            return year == 4 && segment.Length == 4;
        var rest = segment.Length - year;
        return rest switch
        {
            0 => year == 4,
            1 => segment[^1] is 'A' or 'B' or 'C',
            _ => false,
        };
    }

    private static bool IsYear(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }

    /// <summary>G*/{uid} or G*/{segment}/{uid} of the caller's own, or anything below them.</summary>
    private static bool IsOwnScoreNode(string uid, IReadOnlyList<string> s) =>
        (s.Count >= 2 && s[1] == uid) || (s.Count >= 3 && s[2] == uid && IsBoardSegment(s[0], s[1]));

    private static void CheckUserRead(string uid, IReadOnlyList<string> s)
    {
        if (s.Count == 1)
            throw Denied("The list of all players cannot be read.");
        if (s[1] == uid)
            return;
        if (s.Count == 3 && s[2] == "nick")
            return;
        throw Denied("Another player's record cannot be read, except their nick.");
    }

    private static JsonObject? CheckUserRecord(JsonNode? value)
    {
        if (value is null)
            return null;
        if (value is not JsonObject record || record.Count != UserRecordFields.Count
            || !UserRecordFields.All(f => record[f] is JsonValue v && v.GetValueKind() == JsonValueKind.String))
        {
            throw new DatabaseException(DatabaseError.InvalidValue,
                "A user record must be an object of exactly four strings: nick, email, regDate, bornYear.");
        }
        if (UserRecordFields.Any(f => record[f]!.GetValue<string>().Length > MaxRecordFieldLength))
            throw new DatabaseException(DatabaseError.TooLarge, $"A user record field is longer than {MaxRecordFieldLength} characters.");
        var nick = record["nick"]!.GetValue<string>();
        var shown = VisibleText(nick);
        if (shown.Length == nick.Length)
            return record;
        var cleaned = (JsonObject)record.DeepClone();
        cleaned["nick"] = shown;
        return cleaned;
    }

    /// <summary>
    /// The text without the characters that change how a line reads without being seen: direction overrides,
    /// embeddings and isolates, marks, and zero-width characters. A nick shown on another player's board
    /// cannot then reverse or hide the text beside it.
    /// </summary>
    public static string VisibleText(string text)
    {
        if (!text.Any(IsInvisibleControl))
            return text;
        return string.Concat(text.Where(c => !IsInvisibleControl(c)));
    }

    private static bool IsInvisibleControl(char c) => c switch
    {
        '\u200B' or '\u200C' or '\u200D' or '\u200E' or '\u200F' => true, // zero-width space, non-joiner, joiner; LRM, RLM
        >= '\u202A' and <= '\u202E' => true, // embeddings and overrides
        >= '\u2066' and <= '\u2069' => true, // isolates
        '\u2060' or '\u061C' or '\uFEFF' => true, // word joiner, Arabic letter mark, zero-width no-break space
        _ => false,
    };

    private static DatabaseException Denied(string message) => new(DatabaseError.PermissionDenied, "Permission denied: " + message);
}
