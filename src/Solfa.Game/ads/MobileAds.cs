using Solfa.Engine;

namespace Solfa.Game.Ads;

/// <summary>The app's only contact with the ad network: one banner and one interstitial.</summary>
public sealed class MobileAds : Component
{
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void ShowInterstitialAd() { }
}
