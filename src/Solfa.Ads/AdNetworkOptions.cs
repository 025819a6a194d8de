namespace Solfa.Ads;

/// <summary>How the house network behaves: its delays stand for the time a real network takes.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Time from <see cref="HouseAdNetwork.Initialize"/> to its completion callback.</summary>
    public TimeSpan InitializationDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Time an interstitial takes to load in the background.</summary>
    public TimeSpan InterstitialLoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Time a banner takes to load in the background.</summary>
    public TimeSpan BannerLoadDelay { get; init; } = TimeSpan.FromMilliseconds(200);
}
