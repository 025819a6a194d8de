using Solfa.Engine;

namespace Solfa.Game.Tests;

/// <summary>
/// Headless hosts with the whole game installed. Game tests run one at a time (see
/// xunit.runner.json): some components keep class-wide state, as the game's own design asks.
/// </summary>
public static class GameHosts
{
    /// <summary>A host with the game installed; <paramref name="screen"/> loaded when given.</summary>
    public static HeadlessHost Create(string? screen = null, Preferences? preferences = null, int seed = 1234)
    {
        var host = new HeadlessHost(preferences: preferences, seed: seed);
        SolfaGame.Install(host.Runtime);
        if (screen != null) host.Start(screen);
        return host;
    }
}
