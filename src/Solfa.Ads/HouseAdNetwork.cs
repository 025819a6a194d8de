using System.Collections.Concurrent;
using Solfa.Engine;

namespace Solfa.Ads;

/// <summary>
/// A house advert network: it shows the adverts of the catalogue the game gives it, drawn from the
/// game's own assets, and sends nothing anywhere. It behaves like a remote network where
/// the game can tell: initialisation and loads finish later on another thread, its events come
/// from outside the frame loop, and it refuses requests that do not ask for child-safe adverts.
/// </summary>
public sealed class HouseAdNetwork
{
    /// <summary>Every request must carry these extras (non-personalised, under age of consent, rated G).</summary>
    public static readonly string[] RequiredExtras = ["npa", "tag_for_under_age_of_consent", "max_ad_content_rating"];

    readonly ConcurrentQueue<AdRequestRecord> requests = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;
    int bannerTurn = -1;
    int interstitialTurn = -1;
    int initialised;

    /// <param name="runtime">The engine the adverts are drawn in; make the network on its main thread.</param>
    /// <param name="catalogue">The adverts to show, at least one banner and one interstitial.</param>
    public HouseAdNetwork(Runtime runtime, HouseAdCatalogue catalogue, AdNetworkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (catalogue.Banners.Count == 0 || catalogue.Interstitials.Count == 0 || catalogue.Labels.Count == 0)
            throw new ArgumentException("The catalogue needs a banner, an interstitial and the words of at least one language.", nameof(catalogue));
        Runtime = runtime;
        Catalogue = catalogue;
        Options = options ?? new AdNetworkOptions();
        Dispatcher = new AdMainThread(this);
        Layer = new AdLayer(runtime, catalogue);
    }

    public Runtime Runtime { get; }
    public AdNetworkOptions Options { get; }
    public HouseAdCatalogue Catalogue { get; }

    /// <summary>Runs work on the engine's main thread during the next frame.</summary>
    public AdMainThread Dispatcher { get; }

    internal AdLayer Layer { get; }

    public bool IsInitialized => Volatile.Read(ref initialised) == 1;

    /// <summary>Every request received, in order (what the game asked for, including refused ones).</summary>
    public IReadOnlyList<AdRequestRecord> Requests => [.. requests];

    /// <summary>Starts the initialisation; <paramref name="onComplete"/> is called on a thread-pool thread.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _ = Task.Run(async () =>
        {
            await Task.Delay(Options.InitializationDelay).ConfigureAwait(false);
            Volatile.Write(ref initialised, 1);
            onComplete(new InitializationStatus(true, "house adverts ready"));
        });
    }

    public BannerView CreateBanner(string unit, AdSize size, AdPosition position) => new(this, unit, size, position);

    public InterstitialAd CreateInterstitial(string unit) => new(this, unit);

    internal bool OnMainThread => Environment.CurrentManagedThreadId == mainThread;

    /// <summary>Runs at once on the main thread, otherwise in the next frame.</summary>
    internal void OnMain(Action work)
    {
        if (OnMainThread) work();
        else Runtime.Dispatcher.Post(work);
    }

    /// <summary>Records the request and says why it is refused, or null when it is accepted.</summary>
    internal string? Check(string kind, string unit, AdRequest? request)
    {
        string? refusal = null;
        if (request == null) refusal = "no ad request";
        else if (string.IsNullOrWhiteSpace(unit)) refusal = "no ad unit";
        else
        {
            foreach (var key in RequiredExtras)
                if (request.Extra(key) == null) { refusal = $"the request lacks the extra \"{key}\""; break; }
        }
        requests.Enqueue(new AdRequestRecord(kind, unit, request?.Extras ?? [], refusal));
        return refusal;
    }

    internal HouseAdvert NextBanner() => Next(Catalogue.Banners, ref bannerTurn);

    internal HouseAdvert NextInterstitial() => Next(Catalogue.Interstitials, ref interstitialTurn);

    static HouseAdvert Next(IReadOnlyList<HouseAdvert> list, ref int turn) => list[(int)((uint)Interlocked.Increment(ref turn) % (uint)list.Count)];
}

/// <summary>The network's main-thread dispatcher.</summary>
public sealed class AdMainThread
{
    readonly HouseAdNetwork network;

    internal AdMainThread(HouseAdNetwork network) => this.network = network;

    /// <summary>Runs the work on the engine's main thread during the next frame.</summary>
    public void RunOnMainThread(Action work) => network.Runtime.Dispatcher.Post(work);
}
