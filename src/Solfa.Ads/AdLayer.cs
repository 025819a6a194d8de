using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Ads;

/// <summary>
/// The canvas the adverts are drawn on: kept across screens and in front of every other canvas.
/// Made on first use; main thread only.
/// </summary>
internal sealed class AdLayer(Runtime runtime)
{
    public const string Name = "AdLayer";
    public const string BannerName = "Banner";
    public const string InterstitialName = "Interstitial";

    /// <summary>Far in front of the game's canvases (their panels come forward to −60).</summary>
    public const float Z = -10000;

    /// <summary>Design pixels per network size unit.</summary>
    const float Scale = 1.5f;

    static readonly Color Ink = Color.Hex("#2d3047");
    Entity? root;

    Entity Root()
    {
        if (root is { IsDestroyed: false }) return root;
        var blueprint = new Entity(Name)
            .With(new Canvas { SortOrder = 10000 })
            .With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight));
        root = runtime.Instantiate(blueprint, new System.Numerics.Vector3(0, 0, Z));
        runtime.KeepAcrossScreens(root);
        return root;
    }

    public Entity AddBanner(HouseAdvert ad, AdSize size, AdPosition position)
    {
        float w = size.Width * Scale, h = size.Height * Scale;
        var x = (Screen.DesignWidth - w) / 2;
        var y = position == AdPosition.Top ? 0 : Screen.DesignHeight - h;
        var banner = new Entity(BannerName).With(new UiRect(x, y, w, h));
        Fill(banner, ad, w, h, compact: true);
        Root().AddChild(banner);
        return banner;
    }

    public Entity AddInterstitial(HouseAdvert ad, Action close)
    {
        const float w = 600, h = 500;
        float x = (Screen.DesignWidth - w) / 2, y = (Screen.DesignHeight - h) / 2;
        var frame = new Entity("Advert").With(new UiRect(x, y, w, h));
        Fill(frame, ad, w, h, compact: false);
        var closeButton = new Button();
        closeButton.OnClick.Add(close);
        var overlay = new Entity(InterstitialName)
            .With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight))
            // The shade takes every tap, so nothing under the advert is pressed while it shows.
            .With(new Image { Tint = Color.Hex("#101828d0") })
            // The keyboard too stays on the advert, and Escape closes it as the back key does on a phone.
            .With(new FocusScope { Cancel = closeButton });
        overlay.Kids(
            frame,
            Label("Notice", x, y - 44, 300, 36, "Advert · Anuncio", 22, Color.White, TextAlign.Left),
            new Entity("Close").With(new UiRect(x + w - 40, y - 40, 80, 80))
                .With(new Image { Tint = Color.White, Rounding = 40 })
                .With(closeButton)
                .Kids(Label("Text", 0, 0, 80, 80, "×", 56, Ink, TextAlign.Center)));
        Root().AddChild(overlay);
        return overlay;
    }

    /// <summary>The advert's picture, or a text card in its colour when the picture is not among the assets.</summary>
    void Fill(Entity e, HouseAdvert ad, float w, float h, bool compact)
    {
        if (runtime.Resources.FileFor(ad.Picture, ".png") != null)
        {
            // A banner never takes a tap from what lies under it; the interstitial's shade does that job.
            e.Add(new Image { PicturePath = ad.Picture, Rounding = compact ? 0 : 24, RaycastTarget = !compact });
            return;
        }
        e.Add(new Image { Tint = ad.Color, Rounding = compact ? 8 : 24, RaycastTarget = !compact });
        if (compact)
        {
            e.Kids(Label("Headline", 12, 0, w - 24, h, ad.Headline + " — " + ad.Line, 22, Color.White, TextAlign.Center));
            return;
        }
        e.Kids(
            Label("Headline", 24, 60, w - 48, 100, ad.Headline, 56, Color.White, TextAlign.Center, FontStyle.Bold),
            Label("Line", 40, 200, w - 80, 160, ad.Line, 34, Color.White, TextAlign.Center));
    }

    static Entity Label(string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align, FontStyle style = FontStyle.Regular) =>
        new Entity(name).With(new UiRect(x, y, w, h)).With(new Text(text, size, align) { Color = color, Style = style });

    public void Remove(Entity? e)
    {
        if (e != null && !e.IsDestroyed) runtime.Destroy(e);
    }
}
