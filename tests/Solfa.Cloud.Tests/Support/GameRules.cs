using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Tests.Support;

/// <summary>The game's rules document (copied beside the tests from the game's resources), read once.</summary>
public static class GameRules
{
    public static string File => Path.Combine(AppContext.BaseDirectory, "rules.json");

    public static TreeRules Rules { get; } = TreeRules.Load(File);
}
