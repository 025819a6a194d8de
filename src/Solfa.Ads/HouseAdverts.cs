using Solfa.Engine;

namespace Solfa.Ads;

/// <summary>What one advert shows in one language: a picture of the assets, and the words of the card drawn when the picture is missing.</summary>
public readonly record struct AdvertText(Language Language, string Picture, string Headline, string Line);

/// <summary>One house advert: its words and pictures per language (the first is the fallback), and the colour of its text card.</summary>
public sealed record HouseAdvert(Color Color, IReadOnlyList<AdvertText> Texts)
{
    /// <summary>The advert in a language, or in its first one when it has none in that language.</summary>
    public AdvertText In(Language language)
    {
        for (var i = 0; i < Texts.Count; i++)
            if (Texts[i].Language == language) return Texts[i];
        return Texts[0];
    }

    public string PictureIn(Language language) => In(language).Picture;
}

/// <summary>The network's own words around an interstitial, in one language.</summary>
public readonly record struct AdLabels(Language Language, string Notice, string Close);

/// <summary>What the house network shows, given by the game: banners and interstitials taken in turn, and its words per language (the first is the fallback).</summary>
public sealed record HouseAdCatalogue(IReadOnlyList<HouseAdvert> Banners, IReadOnlyList<HouseAdvert> Interstitials, IReadOnlyList<AdLabels> Labels)
{
    public AdLabels LabelsIn(Language language)
    {
        for (var i = 0; i < Labels.Count; i++)
            if (Labels[i].Language == language) return Labels[i];
        return Labels[0];
    }
}
