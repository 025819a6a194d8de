using Solfa.Cloud.Client;
using Solfa.Engine;

namespace Solfa.Game.Tests;

/// <summary>
/// Headless hosts with the whole game installed. Game tests run one at a time (see
/// xunit.runner.json): some components keep class-wide state, as the game's own design asks.
/// </summary>
public static class GameHosts
{
    /// <summary>
    /// A host with the game installed; <paramref name="screen"/> loaded when given. With
    /// <paramref name="cloud"/>, the host gets an embedded cloud client of <paramref name="device"/>
    /// on that cloud (see <see cref="TestCloud"/>), delivering on the host's main thread.
    /// </summary>
    public static HeadlessHost Create(string? screen = null, Preferences? preferences = null, int seed = 1234,
        TestCloud? cloud = null, string device = TestCloud.FirstDevice)
    {
        var host = new HeadlessHost(preferences: preferences, seed: seed);
        SolfaGame.Install(host.Runtime);
        if (cloud != null) host.Runtime.Services.Set(cloud.Connect(host.Runtime.Dispatcher.Post, device));
        if (screen != null) host.Start(screen);
        return host;
    }

    /// <summary>The host's cloud client (set by <see cref="Create"/> with a cloud).</summary>
    public static ICloudClient Cloud(this HeadlessHost host) => host.Runtime.Services.Get<ICloudClient>();
}
