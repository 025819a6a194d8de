using Solfa.Ads;
using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Ads;

/// <summary>
/// The app's only contact with the ad network: one banner at the bottom of the menus and one
/// interstitial, shown when a leaderboard opens and replaced by a fresh one after each close.
/// Every request asks for non-personalised adverts suited to children.
/// </summary>
public sealed class MobileAds : Component
{
    public string? idBanner;
    public string? idIntersticial;
    public BannerView? bannerView;

    // Replaced from the network's closed event, which comes from another thread.
    public volatile InterstitialAd? interstitialAd;

    /// <summary>The first ad manager created; only the single-instance rule reads it.</summary>
    public static MobileAds? instance;

    // Kept once found: the closed event runs off the main thread.
    HouseAdNetwork? network;

    HouseAdNetwork? Network => network ??= Services.Find<HouseAdNetwork>();

    protected override void OnCreated() => SingleInstance.Claim(ref instance, this);

    protected override void OnStart()
    {
        var settings = Services.Find<AdSettings>();
        if (settings == null) Runtime.Log.Warning("No ad settings: adverts are off.");
        idBanner = settings?.BannerUnit;
        idIntersticial = settings?.InterstitialUnit;
        if (Network == null)
        {
            Runtime.Log.Warning("No ad network: adverts are off.");
            return;
        }
        Network!.Initialize(HandleInitCompleteAction);
    }

    public void HandleInitCompleteAction(InitializationStatus status) =>
        network?.Dispatcher.RunOnMainThread(() => RequestInterstitialAd());

    public void HandleOnAdLoaded(object? sender, EventArgs args) { }

    public void HandleOnAdOpening(object? sender, EventArgs args) { }

    /// <summary>A closed interstitial is dropped (no destroy request) and a fresh one starts loading.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        var closed = interstitialAd;
        if (closed != null) Detach(closed);
        RequestInterstitialAd();
    }

    protected override void OnDestroyed()
    {
        var ad = interstitialAd;
        if (ad == null) return;
        ad.Destroy();
        Detach(ad);
    }

    public void RequestBannerAd()
    {
        if (Network is not { } n) return;
        bannerView?.Destroy();
        bannerView = n.CreateBanner(idBanner ?? "", AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(AdRequestBuild());
    }

    public void ShowBannerAd() => bannerView?.Show();

    public void HideBannerAd() => bannerView?.Hide();

    /// <summary>Asks the network to destroy the banner; the link stays.</summary>
    public void DestroyBannerAd() => bannerView?.Destroy();

    public void RequestInterstitialAd()
    {
        if (Network is not { } n) return;
        var ad = n.CreateInterstitial(idIntersticial ?? "");
        interstitialAd = ad;
        ad.LoadAd(AdRequestBuild());
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdOpening += HandleOnAdOpening;
        ad.OnAdClosed += HandleOnAdClosed;
    }

    /// <summary>How long a round's result stays in view before an advert may cover it (real seconds).</summary>
    public const double ResultSeconds = 2.0;

    // When the last result came into view (real seconds); the round screens stop game time then.
    double resultShownAt = double.NegativeInfinity;

    /// <summary>A round screen shows its result: no advert covers it for the next two seconds.</summary>
    public void ResultShown() => resultShownAt = Time.RealNow;

    /// <summary>
    /// Shows the interstitial only if it has loaded and the last result has been in view for two
    /// seconds; never waits. A skipped advert stays loaded for the next opening.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (Time.RealNow - resultShownAt < ResultSeconds) return;
        var ad = interstitialAd;
        if (ad != null && ad.IsLoaded()) ad.Show();
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    void Detach(InterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleOnAdLoaded;
        ad.OnAdOpening -= HandleOnAdOpening;
        ad.OnAdClosed -= HandleOnAdClosed;
    }

    static AdRequest AdRequestBuild() => new AdRequest.Builder()
        .AddExtra("npa", "1")
        .AddExtra("tag_for_under_age_of_consent", "true")
        .AddExtra("max_ad_content_rating", "G")
        .Build();
}
