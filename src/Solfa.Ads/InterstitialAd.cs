namespace Solfa.Ads;

/// <summary>
/// A full-window advert. It loads in the background after a short delay; once loaded it can be
/// shown once, over everything, until the player closes it. Its events are raised on thread-pool
/// threads, never inside a frame.
/// </summary>
public sealed class InterstitialAd
{
    enum State { New, Loading, Loaded, Showing, Closed, Failed, Destroyed }

    readonly HouseAdNetwork network;
    readonly object gate = new();
    State state = State.New;
    HouseAdvert? advert;
    Engine.Entity? overlay;

    internal InterstitialAd(HouseAdNetwork network, string unit)
    {
        this.network = network;
        Unit = unit;
    }

    public string Unit { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded()
    {
        lock (gate) return state == State.Loaded;
    }

    public bool IsShowing
    {
        get { lock (gate) return state == State.Showing; }
    }

    public bool IsDestroyed
    {
        get { lock (gate) return state == State.Destroyed; }
    }

    public void LoadAd(AdRequest request)
    {
        lock (gate)
        {
            if (state != State.New) return;
            state = State.Loading;
        }
        var refusal = network.Check("interstitial", Unit, request);
        if (refusal != null)
        {
            lock (gate) if (state == State.Loading) state = State.Failed;
            _ = Task.Run(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(refusal)));
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(network.Options.InterstitialLoadDelay).ConfigureAwait(false);
            lock (gate)
            {
                if (state != State.Loading) return;
                advert = network.NextInterstitial();
                state = State.Loaded;
            }
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Shows the advert over the whole window if it is loaded; call on the main thread.</summary>
    public void Show()
    {
        HouseAdvert ad;
        lock (gate)
        {
            if (state != State.Loaded || advert == null) return;
            state = State.Showing;
            ad = advert;
        }
        network.OnMain(() =>
        {
            lock (gate) if (state != State.Showing) return;
            overlay = network.Layer.AddInterstitial(ad, Close);
        });
        _ = Task.Run(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The close button: main thread, in a frame.</summary>
    void Close()
    {
        lock (gate)
        {
            if (state != State.Showing) return;
            state = State.Closed;
        }
        network.Layer.Remove(overlay);
        overlay = null;
        _ = Task.Run(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        lock (gate) state = State.Destroyed;
        network.OnMain(() =>
        {
            network.Layer.Remove(overlay);
            overlay = null;
        });
    }
}
