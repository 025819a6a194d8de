/*
 * Exercises the advert manager on a headless main menu: what it requests, when an interstitial may
 * show, and how the banner follows the game screens. Requests are read from the fake network's
 * list, host.Ads().Requests, and visibility from the objects under AdLayer. Loading takes frames,
 * so the tests run the host until an advert is ready before they act on it. ShowInterstitialAd is
 * followed by one frame before the screen is checked.
 */
using Solfa.Engine;
using Solfa.Game.Ads;
using Solfa.Game.Tests.Shell;

namespace Solfa.Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// False both when no interstitial has been created and when one exists but is still loading.
    /// </summary>
    static bool Loaded(MobileAds ads) => ads.interstitialAd?.IsLoaded() == true;

    /// <summary>
    /// The object may be missing or merely inactive; either counts as not showing.
    /// </summary>
    static bool AdvertShowing(HeadlessHost host) => host.Runtime.FindAny("AdLayer/Interstitial") is { ActiveInHierarchy: true };

    [Fact]
    public void Every_request_asks_for_child_safe_adverts_with_exactly_the_three_extras()
    {
        using var host = GameHosts.Create("MainMenu");
        host.WaitForBanner();
        Assert.True(host.RunUntil(() => Loaded(host.AdManager())));
        var requests = host.Ads().Requests;
        // Sorted by kind, because the order in which the two requests go out is not part of the
        // rule.
        Assert.Equal(["banner", "interstitial"], requests.Select(r => r.Kind).Order());
        Assert.All(requests, r =>
        {
            Assert.Null(r.Refusal);
            // The whole list is compared, so an extra key, a missing one or a changed order fails.
            Assert.Equal(
                [new("npa", "1"), new("tag_for_under_age_of_consent", "true"), new("max_ad_content_rating", "G")],
                r.Extras);
        });
        Assert.Contains(requests, r => r.Unit == GameHosts.TestAdSettings.BannerUnit);
        Assert.Contains(requests, r => r.Unit == GameHosts.TestAdSettings.InterstitialUnit);
    }

    [Fact]
    public void The_interstitial_shows_only_once_loaded_and_a_fresh_one_loads_after_each_close()
    {
        using var host = GameHosts.Create("MainMenu");
        var ads = host.AdManager();
        // Before the network has finished starting there is no interstitial: a leaderboard opens without one.
        Assert.Null(ads.interstitialAd);
        // With no interstitial the call must simply return; an exception here would stop a
        // leaderboard from opening.
        ads.ShowInterstitialAd();
        Assert.True(host.RunUntil(() => ads.interstitialAd != null));
        // The advert may already be loaded in the frame where it appears, so the not-yet-loaded
        // case is checked only when it really occurs.
        if (!Loaded(ads))
        {
            ads.ShowInterstitialAd();
            host.RunFrames(1);
            Assert.False(AdvertShowing(host));
        }

        for (var cycle = 0; cycle < 2; cycle++)
        {
            // Held so that the replacement can be told from the closed advert by reference.
            var first = ads.interstitialAd!;
            Assert.True(host.RunUntil(() => Loaded(ads)));
            ads.ShowInterstitialAd();
            host.RunFrames(1);
            Assert.True(AdvertShowing(host));

            host.Tap("AdLayer/Interstitial/Close");
            Assert.False(AdvertShowing(host));
            // Closing is what brings the next advert: the manager's field moves on to a new object
            // without another call from the test.
            Assert.True(host.RunUntil(() => !ReferenceEquals(ads.interstitialAd, first)));
            // The closed one is dropped, not destroyed, and never shown again.
            Assert.False(first.IsDestroyed);
            // Showing the closed advert directly must have no effect, even though it has not been
            // destroyed.
            first.Show();
            host.RunFrames(1);
            Assert.False(AdvertShowing(host));
        }
        // One request at the start and one after each of the two closes: 1 + 2 = 3.
        Assert.Equal(3, host.Ads().Requests.Count(r => r.Kind == "interstitial"));
    }

    [Fact]
    public void Adverts_follow_the_language_and_the_banner_changes_with_the_flags()
    {
        using var host = GameHosts.Create("MainMenu");
        host.WaitForBanner();
        var banner = host.Get<Engine.UI.Image>("AdLayer/Banner");
        // The picture's path carries the language: Spanish ones end in "_es". The host starts in
        // English, so the suffix must be absent first.
        Assert.DoesNotContain("_es", banner.Picture!.Path, StringComparison.Ordinal);

        host.Tap("MenuCanvas/Language/Spanish");
        host.RunFrames(2);
        // The same banner component is read again, so the picture was swapped in place.
        Assert.EndsWith("_es", banner.Picture!.Path, StringComparison.Ordinal);
        Assert.False(banner.Picture.IsEmpty, "the Spanish banner is among the pictures");

        var ads = host.AdManager();
        Assert.True(host.RunUntil(() => Loaded(ads)));
        ads.ShowInterstitialAd();
        host.RunFrames(1);
        // Looked up only now, once the interstitial is on screen.
        var advert = host.Get<Engine.UI.Image>("AdLayer/Interstitial/Advert");
        Assert.EndsWith("_es", advert.Picture!.Path, StringComparison.Ordinal);
        Assert.False(advert.Picture.IsEmpty);
        Assert.Equal("× Cerrar", host.TextOf("AdLayer/Interstitial/Close/Text"));
    }

    [Fact]
    public void The_close_button_is_large_and_lies_below_the_advert_not_over_it()
    {
        using var host = GameHosts.Create("MainMenu");
        var ads = host.AdManager();
        Assert.True(host.RunUntil(() => Loaded(ads)));
        ads.ShowInterstitialAd();
        host.RunFrames(1);
        var close = host.Get<Engine.UI.UiRect>("AdLayer/Interstitial/Close").ScreenRect;
        var advert = host.Get<Engine.UI.UiRect>("AdLayer/Interstitial/Advert").ScreenRect;
        // Sizes are in the units of ScreenRect; the message prints the actual size when the button
        // is too small.
        Assert.True(close.W >= 300 && close.H >= 96, $"{close.W}×{close.H}");
        // Y grows downwards, so the button's top edge must be at or below the advert's bottom
        // edge, and the next check keeps its own bottom on the screen.
        Assert.True(close.Y >= advert.Y + advert.H, "the button covers the advert");
        Assert.True(close.Y + close.H <= Screen.DesignHeight);
        host.Tap("AdLayer/Interstitial/Close");
        Assert.False(AdvertShowing(host));
    }

    [Fact]
    public void No_advert_covers_a_result_shown_less_than_two_seconds_ago_and_it_waits_for_the_next_opening()
    {
        using var host = GameHosts.Create("MainMenu");
        var ads = host.AdManager();
        Assert.True(host.RunUntil(() => Loaded(ads)));
        // Starts the two-second period in which a result may not be covered.
        ads.ResultShown();
        // 1.5 seconds is inside the period, so the call is refused. The later 0.6 brings it to at
        // least 2.1, just past the limit.
        host.Advance(1.5);
        ads.ShowInterstitialAd();
        host.RunFrames(1);
        Assert.False(AdvertShowing(host));
        Assert.True(Loaded(ads), "the skipped advert stays for the next opening");

        host.Advance(0.6);
        // The refused call is not remembered as a request to show; the opening needs its own call,
        // which uses the advert kept from before.
        ads.ShowInterstitialAd();
        host.RunFrames(1);
        Assert.True(AdvertShowing(host));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Starting_a_game_hides_the_banner_and_every_return_shows_it(int game)
    {
        using var host = GameHosts.Create("MainMenu");
        host.WaitForBanner();
        host.ChooseTwo(game);
        // Two rounds, because the second start finds a banner that has already been hidden and
        // shown once.
        for (var i = 0; i < 2; i++)
        {
            host.Tap($"Game{game}Section/Play");
            Assert.Equal($"Game{game}", host.Runtime.CurrentScreen);
            Assert.False(host.BannerShowing());
            host.BackToMenu(game);
            Assert.True(host.BannerShowing());
        }
        // Hiding and showing reuse the loaded banner: two trips into a game still leave a single
        // banner request.
        Assert.Single(host.Ads().Requests, r => r.Kind == "banner");
    }

    [Fact]
    public void Without_a_banner_hiding_and_showing_do_nothing()
    {
        using var host = GameHosts.Create("MainMenu");
        var ads = host.AdManager();
        // No frames have been run to load a banner, so the three calls below meet a null view.
        Assert.Null(ads.bannerView);
        ads.HideBannerAd();
        ads.ShowBannerAd();
        ads.DestroyBannerAd();
        Assert.Null(ads.bannerView);
    }

    [Fact]
    public void A_second_ad_manager_destroys_itself_and_the_first_keeps_its_adverts()
    {
        using var host = GameHosts.Create("MainMenu");
        host.WaitForBanner();
        var ads = host.AdManager();
        Assert.True(host.RunUntil(() => Loaded(ads)));
        // The references are taken before leaving the menu, to compare with what the manager holds
        // after the return.
        var (banner, interstitial) = (ads.bannerView, ads.interstitialAd);

        host.ChooseTwo(2);
        host.Tap("Game2Section/Play");
        // Coming back loads the menu again and with it a second ad manager, which must give way to
        // the first.
        host.BackToMenu(2);

        // Destroyed roots are filtered out, since the duplicate may still be listed.
        Assert.Single(host.Runtime.Roots, r => r.Tag == "Ads" && !r.IsDestroyed);
        Assert.Same(ads, host.AdManager());
        Assert.Same(MobileAds.instance, ads);
        Assert.Same(banner, ads.bannerView);
        Assert.Same(interstitial, ads.interstitialAd);
        Assert.True(interstitial!.IsLoaded());
        // A duplicate that had begun its own start-up before giving way would show here as a
        // second request.
        Assert.Equal(1, host.Ads().Requests.Count(r => r.Kind == "interstitial"));
    }

    [Fact]
    public void The_completion_callback_requests_the_interstitial_through_the_dispatcher_in_the_next_frame_and_no_banner()
    {
        using var host = GameHosts.Create("MainMenu");
        var ads = host.AdManager();
        Assert.True(host.RunUntil(() => ads.interstitialAd != null));
        var first = ads.interstitialAd;
        // The number of requests so far, used to pick out those caused by the extra callback.
        var requests = host.Ads().Requests.Count;

        // The network calls back from one of its own threads; nothing is created there.
        var network = new Thread(() => ads.HandleInitCompleteAction(new Solfa.Ads.InitializationStatus(true, "ready")));
        network.Start();
        // Waiting for the thread means the callback has returned, yet no frame has run. The
        // unchanged advert and count therefore show that the work was only posted.
        network.Join();
        Assert.Same(first, ads.interstitialAd);
        Assert.Equal(requests, host.Ads().Requests.Count);

        host.RunFrames(1);
        // The posted work ran in this frame and replaced the interstitial.
        Assert.NotSame(first, ads.interstitialAd);
        Assert.Equal(["interstitial"], host.Ads().Requests.Skip(requests).Select(r => r.Kind));
    }

    [Fact]
    public void Destroying_the_ad_manager_destroys_its_interstitial()
    {
        // Disposed by hand below rather than with using, because closing the host is the step
        // being tested.
        var host = GameHosts.Create("MainMenu");
        var ads = host.AdManager();
        Assert.True(host.RunUntil(() => ads.interstitialAd != null));
        // Keeps the advert itself, so its state can be read after the host has gone.
        var interstitial = ads.interstitialAd!;
        host.Dispose();
        Assert.True(interstitial.IsDestroyed);
    }
}
