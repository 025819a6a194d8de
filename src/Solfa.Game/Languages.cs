using Solfa.Engine;

namespace Solfa.Game;

/// <summary>The game's two interface languages (English first: the fallback) and its texts in both.</summary>
public static class Languages
{
    public static readonly Language English = new("en");
    public static readonly Language Spanish = new("es");

    public static readonly Language[] All = [English, Spanish];

    /// <summary>A text in both languages, each with its font size when given.</summary>
    public static LocalizedText Words(string english, string spanish, float? englishSize = null, float? spanishSize = null) =>
        new(new Translation(English, english, englishSize), new Translation(Spanish, spanish, spanishSize));

    /// <summary>Replaces both languages' words of a text (keeping their sizes).</summary>
    public static void SetWords(this LocalizedText text, string english, string spanish)
    {
        text.Set(English, english);
        text.Set(Spanish, spanish);
    }

    /// <summary>The words of the current language.</summary>
    public static string Pick(this Localization localization, string english, string spanish) =>
        localization.Current == Spanish ? spanish : english;
}
