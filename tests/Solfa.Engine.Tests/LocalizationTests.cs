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

        var notOffered = new Localization(Portuguese, () => "en_US");
        notOffered.Offer(Words.Offered);
        Assert.Equal(Words.English, notOffered.Current);

        notOffered.SetLanguage(Words.Spanish);
        notOffered.Offer(Words.Offered);
        Assert.Equal(Words.Spanish, notOffered.Current);
        Assert.Throws<ArgumentException>(() => notOffered.Offer([]));
    }
}
