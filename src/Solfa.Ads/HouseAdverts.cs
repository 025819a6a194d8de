using Solfa.Engine;

namespace Solfa.Ads;

/// <summary>
/// One house advert: the game's own mini-games and practice tips, drawn from a picture of the
/// assets in the player's language ("…_es" beside the English picture), or as a text card in its
/// colour when the picture is missing.
/// </summary>
public sealed record HouseAdvert(string Picture, string Headline, string Line, Color Color, string SpanishHeadline, string SpanishLine)
{
    public string SpanishPicture => Picture + "_es";

    public string PictureIn(Language language) => language == Language.Spanish ? SpanishPicture : Picture;

    public string HeadlineIn(Language language) => language == Language.Spanish ? SpanishHeadline : Headline;

    public string LineIn(Language language) => language == Language.Spanish ? SpanishLine : Line;
}

/// <summary>The adverts the network shows, taken in turn.</summary>
public static class HouseAdverts
{
    public static readonly HouseAdvert[] Banners =
    [
        new("Pictures/ads/banner_game1", "Falling notes", "Catch the notes with your rocket!", Color.Hex("#1e88e5"),
            "Notas que caen", "¡Atrapa las notas con tu cohete!"),
        new("Pictures/ads/banner_game3", "Ear training", "Which notes did you hear?", Color.Hex("#43a047"),
            "Entrena el oído", "¿Qué notas has oído?"),
        new("Pictures/ads/banner_tip", "Practice tip", "Sing do re mi every day!", Color.Hex("#fb8c00"),
            "Un consejo", "¡Canta do re mi cada día!"),
    ];

    public static readonly HouseAdvert[] Interstitials =
    [
        new("Pictures/ads/interstitial_game1", "Falling notes", "Steer the rocket and catch the notes on the staff.", Color.Hex("#1e88e5"),
            "Notas que caen", "Mueve el cohete y atrapa las notas del pentagrama."),
        new("Pictures/ads/interstitial_game2", "Rhythm pulses", "Count the beats in each bar.", Color.Hex("#e53935"),
            "Pulsos del ritmo", "Cuenta los pulsos de cada compás."),
        new("Pictures/ads/interstitial_game3", "Ear training", "Listen, then name the notes you heard.", Color.Hex("#43a047"),
            "Entrena el oído", "Escucha y nombra las notas que has oído."),
        new("Pictures/ads/interstitial_tip", "Practice tip", "Clap the rhythm before you play it.", Color.Hex("#8e24aa"),
            "Un consejo", "Da palmas al ritmo antes de tocarlo."),
    ];
}
