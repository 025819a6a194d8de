namespace Solfa.Game.Cloud;

/// <summary>
/// Every path of the cloud tree, formed in one place. born is the stored birth-year text (empty
/// when none is stored); the game 1 segment is born followed directly by the difficulty letter.
/// </summary>
public static class CloudPaths
{
    public const string Users = "users";

    /// <summary>"A/", "B/", "C/" for easy, normal and noteasy; "/" for anything else.</summary>
    public static string DifficultySuffix(string? dificult) => dificult switch
    {
        "easy" => "A/",
        "normal" => "B/",
        "noteasy" => "C/",
        _ => "/",
    };

    public static readonly string[] AllSuffixes = ["A/", "B/", "C/"];

    public static string User(string uid) => Users + "/" + uid;
    public static string UserNick(string uid) => User(uid) + "/nick";
    public static string UserBornYear(string uid) => User(uid) + "/bornYear";

    public static string Game1Board(string born, string suffix) => "G1/" + born + suffix;
    public static string Game1Player(string born, string suffix, string uid) => Game1Board(born, suffix) + uid;

    public static string Game2Board(string born) => "G2/" + born;
    public static string Game2Player(string born, string uid) => Game2Board(born) + "/" + uid;

    public static string Game3Board(string born) => "G3/" + born;
    public static string Game3Player(string born, string uid) => Game3Board(born) + "/" + uid;

    /// <summary>Whether a path is a game's score node (a round's total or best), not the user record.</summary>
    public static bool IsScore(string path) =>
        path.StartsWith("G1/", StringComparison.Ordinal) || path.StartsWith("G2/", StringComparison.Ordinal) || path.StartsWith("G3/", StringComparison.Ordinal);

    /// <summary>
    /// Whether a value read from the cloud (a birth year) can stand as one path segment: no "/",
    /// not "." or "..", no control characters. Empty is allowed (no age group yet).
    /// </summary>
    public static bool IsSegment(string value) =>
        value is not ("." or "..") && !value.Contains('/', StringComparison.Ordinal) && !value.Any(char.IsControl);
}
