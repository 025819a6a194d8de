using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Ads;

/// <summary>
/// The canvas the adverts are drawn on: kept across screens and in front of every other canvas.
/// Made on first use; main thread only.
/// </summary>
internal sealed class AdLayer(Runtime runtime, HouseAdCatalogue catalogue)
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

    /// <summary>The interstitial's frame: the picture's 6:5, high on the screen so that the close button fits below it.</summary>
    public const float AdvertW = 600, AdvertH = 500, AdvertY = 36;

    /// <summary>The close button: wide and tall, under the advert, where a child's finger finds it.</summary>
    public const float CloseW = 360, CloseH = 104, CloseY = AdvertY + AdvertH + 40;

    public Entity AddInterstitial(HouseAdvert ad, Action close)
    {
        const float w = AdvertW, h = AdvertH, y = AdvertY;
        const float x = (Screen.DesignWidth - w) / 2;
        var frame = new Entity("Advert").With(new UiRect(x, y, w, h));
        Fill(frame, ad, w, h, compact: false);
        var closeButton = new Button();
        closeButton.OnClick.Add(close);
        var words = catalogue.LabelsIn(runtime.Localization.Current);
        var overlay = new Entity(InterstitialName)
            .With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight))
            // The shade takes every tap, so nothing under the advert is pressed while it shows.
            .With(new Image { Tint = Color.Hex("#101828d0") })
            // The keyboard too stays on the advert, and Escape closes it as the back key does on a phone.
            .With(new FocusScope { Cancel = closeButton });
        overlay.Kids(
            frame,
            Label("Notice", x + w + 16, y, 200, 36, words.Notice, 22, Color.White, TextAlign.Left),
            new Entity("Close").With(new UiRect((Screen.DesignWidth - CloseW) / 2, CloseY, CloseW, CloseH))
                .With(new Image { Tint = Color.White, Rounding = CloseH / 2 })
                .With(closeButton)
                .Kids(Label("Text", 0, 0, CloseW, CloseH, words.Close, 48, Ink, TextAlign.Center, FontStyle.Bold)));
        Root().AddChild(overlay);
        return overlay;
    }

    /// <summary>The advert's picture in the current language, or a text card in its colour when the picture is not among the assets.</summary>
    void Fill(Entity e, HouseAdvert ad, float w, float h, bool compact)
    {
        var language = runtime.Localization.Current;
        var text = ad.In(language);
        // The first language's picture stands for the set: without it the advert is a text card.
        if (runtime.Resources.FileFor(ad.Texts[0].Picture, ".png") != null)
        {
            // A banner never takes a tap from what lies under it; the interstitial's shade does that job.
            e.Add(new Image { PicturePath = text.Picture, Rounding = compact ? 0 : 24, RaycastTarget = !compact });
            e.Add(new AdvertLanguage { Advert = ad, Shown = language });
            return;
        }
        e.Add(new Image { Tint = ad.Color, Rounding = compact ? 8 : 24, RaycastTarget = !compact });
        if (compact)
        {
            e.Kids(Label("Headline", 12, 0, w - 24, h, text.Headline + " — " + text.Line, 22, Color.White, TextAlign.Center));
            return;
        }
        e.Kids(
            Label("Headline", 24, 60, w - 48, 100, text.Headline, 56, Color.White, TextAlign.Center, FontStyle.Bold),
            Label("Line", 40, 200, w - 80, 160, text.Line, 34, Color.White, TextAlign.Center));
    }

    static Entity Label(string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align, FontStyle style = FontStyle.Regular) =>
        new Entity(name).With(new UiRect(x, y, w, h)).With(new Text(text, size, align) { Color = color, Style = style });

    public void Remove(Entity? e)
    {
        if (e != null && !e.IsDestroyed) runtime.Destroy(e);
    }
}

/// <summary>
/// Keeps a shown advert in the player's language: the banner stays up while the language flags
/// of the menu are switched. Changes the picture only when the language changes.
/// </summary>
internal sealed class AdvertLanguage : Component
{
    public HouseAdvert? Advert;
    public Language Shown;

    protected override void OnFrame()
    {
        var now = Runtime.Localization.Current;
        if (now == Shown || Advert == null || Entity.Get<Image>() is not { } image) return;
        Shown = now;
        image.Picture = Runtime.Resources.Picture(Advert.PictureIn(now));
    }
}
