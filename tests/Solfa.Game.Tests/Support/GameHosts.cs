using Solfa.Ads;
using Solfa.Cloud.Client;
using Solfa.Engine;

namespace Solfa.Game.Tests;

/// <summary>
/// Headless hosts with the whole game installed. Game tests run one at a time (see
/// xunit.runner.json): some components keep class-wide state, as the game's own design asks.
/// </summary>
public static class GameHosts
{
    /// <summary>SOLFA_TEST_LOG=1 also writes the hosts' log lines to the console, for a look at a failing test.</summary>
    static readonly bool EchoLog = Environment.GetEnvironmentVariable("SOLFA_TEST_LOG") == "1";

    /// <summary>
    /// A host with the game installed; <paramref name="screen"/> loaded when given. With
    /// <paramref name="cloud"/>, the host gets an embedded cloud client of <paramref name="device"/>
    /// on that cloud (see <see cref="TestCloud"/>), delivering on the host's main thread.
    /// </summary>
    public static HeadlessHost Create(string? screen = null, Preferences? preferences = null, int seed = 1234,
        TestCloud? cloud = null, string device = TestCloud.FirstDevice)
    {
        var host = new HeadlessHost(preferences: preferences, seed: seed, echoLog: EchoLog);
        SolfaGame.Install(host.Runtime);
        InstallAds(host.Runtime);
        if (cloud != null) host.Runtime.Services.Set(cloud.Connect(host.Runtime.Dispatcher.Post, device));
        if (screen != null) host.Start(screen);
        return host;
    }

    /// <summary>Ad unit identifiers of the tests (the program reads its own from the settings file).</summary>
    public static readonly AdSettings TestAdSettings = new("test-banner", "test-interstitial");

    /// <summary>The house advert network, quick enough for tests: it loads in a few tens of milliseconds.</summary>
    public static HouseAdNetwork InstallAds(Runtime runtime)
    {
        var network = new HouseAdNetwork(runtime, Game.Ads.HouseAdverts.Catalogue, new AdNetworkOptions
        {
            InitializationDelay = TimeSpan.FromMilliseconds(10),
            InterstitialLoadDelay = TimeSpan.FromMilliseconds(60),
            BannerLoadDelay = TimeSpan.FromMilliseconds(10),
        });
        runtime.Services.Set(network);
        runtime.Services.Set(TestAdSettings);
        return network;
    }

    /// <summary>The host's ad network.</summary>
    public static HouseAdNetwork Ads(this HeadlessHost host) => host.Runtime.Services.Get<HouseAdNetwork>();

    /// <summary>The host's cloud client (set by <see cref="Create"/> with a cloud).</summary>
    public static ICloudClient Cloud(this HeadlessHost host) => host.Runtime.Services.Get<ICloudClient>();
}
