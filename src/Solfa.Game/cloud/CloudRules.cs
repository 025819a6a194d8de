using Solfa.Cloud.Tree;

namespace Solfa.Game.Cloud;

/// <summary>
/// Who may read and write what in the game's cloud tree (cloud/rules.json, built into this assembly): a player
/// writes only their own record and scores, reads others' nicks and the boards' top entries. The embedded cloud
/// enforces it; the score server reads the same file from beside its program.
/// </summary>
public static class CloudRules
{
    public const string ResourceName = "Solfa.Game.cloud.rules.json";

    /// <summary>The document's text.</summary>
    public static string Document()
    {
        using var stream = typeof(CloudRules).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game's cloud rules ({ResourceName}) are missing from its assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The rules, read once.</summary>
    public static TreeRules Load() => loaded.Value;

    private static readonly Lazy<TreeRules> loaded = new(() => TreeRules.Parse(Document()));
}
