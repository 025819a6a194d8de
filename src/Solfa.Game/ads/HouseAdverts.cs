/*
 * Holds the fixed content of the adverts the game shows for itself, as one catalogue built when
 * the class is first used. Each entry goes through Advert, which turns a picture path, a colour
 * and two pairs of texts into one advert with an English and a Spanish version.
 */
using Solfa.Ads;
using Solfa.Engine;

namespace Solfa.Game.Ads;

/// <summary>
/// The house adverts: the game's own mini-games and practice tips, each a picture of the assets in
/// the player's language ("…_es" beside the English picture), or a text card in its colour when
/// the picture is missing.
/// </summary>
public static class HouseAdverts
{
    /// <summary>
    /// Entries for the same game share a colour in both lists, such as #1e88e5 for the falling
    /// notes. The close labels are given per language too, so a new language needs an entry here as
    /// well as in Advert.
    /// </summary>
    public static readonly HouseAdCatalogue Catalogue = new(
        Banners:
        [
            Advert("Pictures/ads/banner_game1", "#1e88e5", "Falling notes", "Catch the notes with your rocket!",
                "Notas que caen", "¡Atrapa las notas con tu cohete!"),
            Advert("Pictures/ads/banner_game3", "#43a047", "Ear training", "Which notes did you hear?",
                "Entrena el oído", "¿Qué notas has oído?"),
            Advert("Pictures/ads/banner_tip", "#fb8c00", "Practice tip", "Sing do re mi every day!",
                "Un consejo", "¡Canta do re mi cada día!"),
        ],
        Interstitials:
        [
            Advert("Pictures/ads/interstitial_game1", "#1e88e5", "Falling notes", "Steer the rocket and catch the notes on the staff.",
                "Notas que caen", "Mueve el cohete y atrapa las notas del pentagrama."),
            Advert("Pictures/ads/interstitial_game2", "#e53935", "Rhythm pulses", "Count the beats in each bar.",
                "Pulsos del ritmo", "Cuenta los pulsos de cada compás."),
            Advert("Pictures/ads/interstitial_game3", "#43a047", "Ear training", "Listen, then name the notes you heard.",
                "Entrena el oído", "Escucha y nombra las notas que has oído."),
            Advert("Pictures/ads/interstitial_tip", "#8e24aa", "Practice tip", "Clap the rhythm before you play it.",
                "Un consejo", "Da palmas al ritmo antes de tocarlo."),
        ],
        Labels: [new(Languages.English, "Advert", "× Close"), new(Languages.Spanish, "Anuncio", "× Cerrar")]);

    /// <summary>
    /// The Spanish path is derived, not passed: "Pictures/ads/banner_tip" gives
    /// "Pictures/ads/banner_tip_es". All six parameters are strings, so texts passed in the wrong
    /// order still compile.
    /// </summary>
    static HouseAdvert Advert(string picture, string color, string headline, string line, string spanishHeadline, string spanishLine) =>
        new(Color.Hex(color),
        [
            new(Languages.English, picture, headline, line),
            new(Languages.Spanish, picture + "_es", spanishHeadline, spanishLine),
        ]);
}
