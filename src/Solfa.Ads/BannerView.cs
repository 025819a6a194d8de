/*
 * Holds one banner's wanted state (advert, hidden, destroyed) and draws it through the network's
 * layer. LoadAd, Show, Hide and Destroy only change that state, then have Apply run on the main
 * thread to redraw from whatever the state is by then. The lock guards the wanted state, while the
 * drawn entity and its advert are changed only in Apply.
 */
namespace Solfa.Ads;

/// <summary>A banner advert: loads in the background, then shows itself at its position unless hidden.</summary>
public sealed class BannerView
{
    readonly HouseAdNetwork network;
    readonly object gate = new();
    HouseAdvert? advert;
    Engine.Entity? shown;
    HouseAdvert? shownAdvert;
    bool hidden;
    bool destroyed;
    /// <summary>
    /// Number of the latest accepted load; a refused request leaves it alone, so a load already
    /// under way still finishes.
    /// </summary>
    int loads;

    internal BannerView(HouseAdNetwork network, string unit, AdSize size, AdPosition position)
    {
        this.network = network;
        Unit = unit;
        Size = size;
        Position = position;
    }

    public string Unit { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Raised on a thread-pool thread when a load is refused.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnBannerAdLoadFailed;

    public bool IsLoaded
    {
        get { lock (gate) return advert != null && !destroyed; }
    }

    /// <summary>Drawn on screen now.</summary>
    public bool IsShowing => shown is { IsDestroyed: false, ActiveInHierarchy: true };

    public bool IsDestroyed
    {
        get { lock (gate) return destroyed; }
    }

    public void LoadAd(AdRequest request)
    {
        var refusal = network.Check("banner", Unit, request);
        if (refusal != null)
        {
            _ = Task.Run(() => OnBannerAdLoadFailed?.Invoke(this, new AdFailedToLoadEventArgs(refusal)));
            return;
        }
        // If load 2 starts while load 1 waits, load 1 wakes to find loads at 2 and gives up.
        var load = Interlocked.Increment(ref loads);
        _ = Task.Run(async () =>
        {
            await Task.Delay(network.Options.BannerLoadDelay).ConfigureAwait(false);
            lock (gate)
            {
                // A later load replaces this one's advert.
                if (destroyed || load != loads) return;
                // Taken only by the load that survives, so a replaced one uses up no turn in the
                // catalogue.
                advert = network.NextBanner();
            }
            network.Runtime.Dispatcher.Post(Apply);
        });
    }

    public void Show()
    {
        lock (gate) hidden = false;
        network.OnMain(Apply);
    }

    public void Hide()
    {
        lock (gate) hidden = true;
        network.OnMain(Apply);
    }

    public void Destroy()
    {
        // Nothing clears this flag, so later loads and Show calls draw nothing.
        lock (gate) destroyed = true;
        network.OnMain(Apply);
    }

    /// <summary>Brings the drawing in line with the state; main thread only.</summary>
    void Apply()
    {
        HouseAdvert? ad;
        bool visible;
        lock (gate)
        {
            ad = advert;
            visible = !hidden && !destroyed && ad != null;
            // Sends a destroyed banner down the same removal path as one with no advert yet.
            if (destroyed) ad = null;
        }
        if (ad == null)
        {
            network.Layer.Remove(shown);
            shown = null;
            return;
        }
        // Hiding and showing reuse the entity; it is rebuilt only for a different advert or when
        // it was destroyed elsewhere.
        if (shown == null || shown.IsDestroyed || !ReferenceEquals(shownAdvert, ad))
        {
            network.Layer.Remove(shown);
            shown = network.Layer.AddBanner(ad, Size, Position);
            shownAdvert = ad;
        }
        // A banner loaded while hidden is still built, then switched off here, ready for Show.
        shown.SetActive(visible);
    }
}
