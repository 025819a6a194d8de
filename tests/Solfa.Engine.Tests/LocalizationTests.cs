/*
 * Checks how Localization chooses a language and hands words to texts. Offer settles the current
 * language from a chosen or start language, then the system locale, then the first one offered,
 * and SetLanguage overrides that choice. The last test follows an offer through a running host to
 * the texts on screen.
 */
namespace Solfa.Engine.Tests;

public class LocalizationTests
{
    static readonly Language Portuguese = new("pt");
    static readonly Language Brazilian = new("pt-BR");

    [Theory]
    [InlineData("es_ES.UTF-8", "es")]
    [InlineData("es", "es")]
    [InlineData("EN_gb", "en")]
    // "pt-BR" is offered before "pt": the longer code wins where it fits, "pt" takes the rest.
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt")]
    // A code must end where the locale's language does: "esperanto" is not Spanish.
    [InlineData("esperanto", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("", "en")]
    public void The_system_locale_picks_its_language_among_those_offered_else_the_first(string locale, string expected)
    {
        // The locale comes in as a function, so the machine's own setting plays no part. "EN_gb"
        // gives "en" whatever its case, and "C.UTF-8" fits nothing and falls back to English, the
        // first offered.
        var l = new Localization(systemLocale: () => locale);
        l.Offer([Words.English, Words.Spanish, Brazilian, Portuguese]);
        Assert.Equal(expected, l.Current.Code);
        Assert.True(l.FollowsSystem);
    }

    [Fact]
    public void A_start_language_holds_when_offered_and_a_chosen_one_survives_a_later_offer()
    {
        var started = new Localization(Words.Spanish, () => "en_US");
        started.Offer(Words.Offered);
        Assert.Equal(Words.Spanish, started.Current);

        // Portuguese is not among the offered languages, so the start language is passed over and
        // "en_US" decides.
        var notOffered = new Localization(Portuguese, () => "en_US");
        notOffered.Offer(Words.Offered);
        Assert.Equal(Words.English, notOffered.Current);

        notOffered.SetLanguage(Words.Spanish);
        notOffered.Offer(Words.Offered);
        Assert.Equal(Words.Spanish, notOffered.Current);
        // An empty offer is refused, as it has no first language to fall back on.
        Assert.Throws<ArgumentException>(() => notOffered.Offer([]));
    }

    [Fact]
    public void Texts_already_shown_take_their_words_when_the_languages_are_offered()
    {
        using var host = new HeadlessHost(resourceRoot: Path.Combine(Path.GetTempPath(), "solfa-no-assets"));
        host.Runtime.Screens.Register("Test", s => s.Add(new Entity("Canvas").With(new UI.Canvas()).Kids(
            new Entity("a").With(new UI.UiRect(0, 0, 100, 40)).With(new UI.Text("x", 30)).With(Words.Of("Play", "Jugar")),
            new Entity("b").With(new UI.UiRect(0, 50, 100, 40)).With(new UI.Text("y", 30)).With(Words.Of("Stop", "Parar")))));
        host.Start("Test");
        // Until languages are offered, the texts keep the strings they were built with.
        Assert.Equal(("x", "y"), (host.TextOf("Canvas/a"), host.TextOf("Canvas/b")));

        host.Runtime.Localization.Offer(Words.Offered);
        Assert.Equal(("Play", "Stop"), (host.TextOf("Canvas/a"), host.TextOf("Canvas/b")));
    }
}
