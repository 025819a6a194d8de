/*
 * Runs a HouseAdNetwork on a headless host and checks what the game relies on: which thread
 * callbacks arrive on, which requests are refused, and when banners and interstitials appear,
 * block taps and go away. xUnit builds a new instance for each test, so host, network and recorded
 * requests start fresh. A test typically creates an advert, loads it with ChildSafe, lets the host
 * run frames until a condition holds, then looks for the advert's entity through Layer.
 */
using Solfa.Engine;

namespace Solfa.Ads.Tests;

public sealed class HouseAdNetworkTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly HouseAdNetwork network;
    /// <summary>
    /// Read while the instance is constructed; the thread checks compare callback threads with it.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public HouseAdNetworkTests()
    {
        // Short delays keep the tests quick. The interstitial's is the longest, which leaves room
        // to see that it is not loaded yet right after LoadAd.
        network = new HouseAdNetwork(host.Runtime, Catalogue, new AdNetworkOptions
        {
            InitializationDelay = TimeSpan.FromMilliseconds(10),
            InterstitialLoadDelay = TimeSpan.FromMilliseconds(80),
            BannerLoadDelay = TimeSpan.FromMilliseconds(10),
        });
        // The screen adds nothing, so what the tests find under AdLayer comes from the network.
        host.Runtime.Screens.Register("Empty", _ => { });
        host.Start("Empty");
    }

    public void Dispose() => host.Dispose();

    static readonly Language English = new("en");

    /// <summary>Adverts without pictures among the assets: the network draws them as text cards.</summary>
    static readonly HouseAdCatalogue Catalogue = new(
        [new(Color.Hex("#1e88e5"), [new(English, "Pictures/ads/test_banner", "A banner", "Its line")])],
        [new(Color.Hex("#43a047"), [new(English, "Pictures/ads/test_interstitial", "An interstitial", "Its line")])],
        [new(English, "Advert", "× Close")]);

    /// <summary>
    /// Builds a request with the three child-safe extras, leaving out those named in the argument.
    /// They are added in array order, which the test of recorded extras depends on.
    /// </summary>
    static AdRequest ChildSafe(params string[] without)
    {
        var b = new AdRequest.Builder();
        foreach (var (k, v) in new[] { ("npa", "1"), ("tag_for_under_age_of_consent", "true"), ("max_ad_content_rating", "G") })
            if (!without.Contains(k)) b.AddExtra(k, v);
        return b.Build();
    }

    /// <summary>
    /// Looks up an entity below the advert layer; null is how the tests see that an advert is not
    /// there.
    /// </summary>
    Entity? Layer(string path) => host.Runtime.FindAny("AdLayer/" + path);

    [Fact]
    public void Initialisation_completes_on_another_thread_and_the_dispatcher_brings_work_back_to_the_frame()
    {
        int callbackThread = -1, dispatchedThread = -1;
        var dispatchedInFrame = false;
        network.Initialize(_ =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            network.Dispatcher.RunOnMainThread(() =>
            {
                dispatchedThread = Environment.CurrentManagedThreadId;
                dispatchedInFrame = true;
            });
        });
        // The flag is set last, inside the nested work, so waiting for it proves that both
        // callbacks ran and both thread ids were stored. Without that, the initial -1 would pass
        // the NotEqual check below.
        Assert.True(host.RunUntil(() => dispatchedInFrame));
        Assert.True(network.IsInitialized);
        Assert.NotEqual(mainThread, callbackThread);
        Assert.Equal(mainThread, dispatchedThread);
    }

    [Theory]
    [InlineData("npa")]
    [InlineData("tag_for_under_age_of_consent")]
    [InlineData("max_ad_content_rating")]
    public void A_request_lacking_a_child_safe_extra_is_refused(string missing)
    {
        var ad = network.CreateInterstitial("unit-i");
        // Stays null until the failure event fires, so it serves as both the signal to stop
        // waiting and the text to check.
        string? failure = null;
        ad.OnAdFailedToLoad += (_, e) => failure = e.Message;
        ad.LoadAd(ChildSafe(missing));
        var banner = network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(ChildSafe(missing));

        Assert.True(host.RunUntil(() => failure != null));
        Assert.Contains(missing, failure);
        // Runs on after the refusal, so that a load started by mistake would have time to show up
        // in the checks below.
        host.Advance(0.3);
        Assert.False(ad.IsLoaded());
        Assert.False(banner.IsLoaded);
        Assert.Null(Layer("Banner"));
        // Refused requests are recorded too, each with a reason naming the missing extra.
        Assert.All(network.Requests, r => Assert.Contains(missing, r.Refusal));
    }

    [Fact]
    public void A_child_safe_request_is_accepted_and_recorded_with_its_extras_in_order()
    {
        var ad = network.CreateInterstitial("unit-i");
        ad.LoadAd(ChildSafe());
        // RunUntil is needed because loading finishes only after the configured delay.
        Assert.True(host.RunUntil(ad.IsLoaded));
        var r = Assert.Single(network.Requests);
        Assert.Null(r.Refusal);
        Assert.Equal(["npa", "tag_for_under_age_of_consent", "max_ad_content_rating"], r.Extras.Select(e => e.Key));
    }

    [Fact]
    public void The_interstitial_shows_over_the_whole_window_once_and_its_events_come_from_outside_the_frame()
    {
        var ad = network.CreateInterstitial("unit-i");
        // The handlers write from other threads while the test thread polls for the keys, hence a
        // concurrent dictionary.
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        ad.OnAdLoaded += (_, _) => threads["loaded"] = Environment.CurrentManagedThreadId;
        ad.OnAdOpening += (_, _) => threads["opening"] = Environment.CurrentManagedThreadId;
        ad.OnAdClosed += (_, _) => threads["closed"] = Environment.CurrentManagedThreadId;

        // Show before anything is loaded must do nothing, not even queue the advert for later.
        ad.Show();
        Assert.Null(Layer("Interstitial"));
        ad.LoadAd(ChildSafe());
        Assert.False(ad.IsLoaded());
        Assert.True(host.RunUntil(() => threads.ContainsKey("loaded")));

        ad.Show();
        host.RunFrames(1);
        var overlay = Layer("Interstitial")!;
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal(Screen.DesignWidth, overlay.Get<Engine.UI.UiRect>()!.Width);
        Assert.True(host.RunUntil(() => threads.ContainsKey("opening")));

        // The overlay is gone once the tap returns, while the closed event comes from another
        // thread and has to be waited for.
        host.Tap("AdLayer/Interstitial/Close");
        Assert.Null(Layer("Interstitial"));
        Assert.True(host.RunUntil(() => threads.ContainsKey("closed")));
        Assert.All(threads.Values, t => Assert.NotEqual(mainThread, t));

        // One load pays for one showing: after closing, Show has no effect without another LoadAd.
        ad.Show();
        host.RunFrames(1);
        Assert.Null(Layer("Interstitial"));
    }

    [Fact]
    public void The_interstitial_takes_every_tap_while_it_shows()
    {
        var pressed = 0;
        // The button fills the whole design area, so the tap at (100, 100) would press it if the
        // overlay let the tap through.
        var button = new Entity("Under").With(new Engine.UI.UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight)).With(new Engine.UI.Button());
        button.Get<Engine.UI.Button>()!.OnClick.Add(() => pressed++);
        host.Runtime.Instantiate(button, default);
        var ad = network.CreateInterstitial("unit-i");
        ad.LoadAd(ChildSafe());
        Assert.True(host.RunUntil(ad.IsLoaded));
        ad.Show();
        host.TapAt(new System.Numerics.Vector2(100, 100));
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void The_banner_shows_itself_at_the_bottom_once_loaded_and_follows_hide_show_and_destroy()
    {
        var banner = network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(ChildSafe());
        // Show is not called before this: a loaded banner appears by itself.
        Assert.True(host.RunUntil(() => banner.IsShowing));
        var (_, y, w, h) = Layer("Banner")!.Get<Engine.UI.UiRect>()!.ScreenRect;
        // Top plus height equals the design height, so the banner's lower edge touches the bottom
        // of the screen.
        Assert.Equal(Screen.DesignHeight, y + h);
        Assert.True(w >= 320);

        banner.Hide();
        Assert.False(banner.IsShowing);
        banner.Show();
        Assert.True(banner.IsShowing);
        banner.Destroy();
        // Gives the destroyed banner a frame to leave the layer before the lookup.
        host.RunFrames(1);
        Assert.Null(Layer("Banner"));
        // Destroy is final: a later Show must not bring the banner back.
        banner.Show();
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_until_shown()
    {
        var banner = network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(ChildSafe());
        banner.Hide();
        // Waits for IsLoaded, not IsShowing, because the earlier Hide must outlast the load. The
        // two extra frames give an unwanted automatic showing its chance to happen.
        Assert.True(host.RunUntil(() => banner.IsLoaded));
        host.RunFrames(2);
        Assert.False(banner.IsShowing);
        banner.Show();
        Assert.True(banner.IsShowing);
    }

    [Fact]
    public void The_advert_layer_survives_a_screen_change_and_is_drawn_in_front_of_every_canvas()
    {
        var banner = network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(ChildSafe());
        Assert.True(host.RunUntil(() => banner.IsShowing));
        // The second screen brings a full-size canvas of its own at z -60, to compete with the
        // advert layer for the front place.
        host.Runtime.Screens.Register("Other", s => s.Add(new Entity("Front").At(0, 0, -60).With(new Engine.UI.Canvas()).With(new Engine.UI.UiRect(0, 0, 1280, 720))));
        host.Start("Other");
        Assert.True(banner.IsShowing);
        // The last drawn is the banner or what is drawn on it (its text card's headline).
        var last = host.Runtime.UiNodes()[^1].Entity;
        while (last.Name != "Banner" && last.Parent != null) last = last.Parent;
        // The climb ends at the banner or at a root entity. Any other name here means something
        // was drawn over the advert.
        Assert.Equal("Banner", last.Name);
    }

    /// <summary>
    /// Each row empties one of the three lists and keeps the other two, so the exception can only
    /// come from the empty one.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_catalogue_without_a_banner_an_interstitial_or_words_is_refused_when_the_network_is_made(bool banners, bool interstitials, bool labels)
    {
        var catalogue = new HouseAdCatalogue(banners ? Catalogue.Banners : [], interstitials ? Catalogue.Interstitials : [], labels ? Catalogue.Labels : []);
        // The constructor itself must throw, before any advert is asked for.
        Assert.Throws<ArgumentException>(() => new HouseAdNetwork(host.Runtime, catalogue));
    }
}
