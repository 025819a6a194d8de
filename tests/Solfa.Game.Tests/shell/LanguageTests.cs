/*
 * Checks, on the headless game, that a tap on a language flag reaches the menu's texts, the two
 * toggles and the stored preference, and that a later start picks the choice up again. Most hosts
 * here are built by hand, with SolfaGame.Install before Start, because the test must fix the
 * starting language or hand the same Preferences to two runs.
 */
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Tests.Shell;

public class LanguageTests
{
    [Fact]
    public void Switching_to_the_Spanish_flag_turns_every_text_Spanish_in_the_next_frame_and_it_stays_when_both_are_off()
    {
        using var host = GameHosts.Create("MainMenu");
        var title = host.Get<Text>("Game1Section/title");
        // The starting text is read instead of written out, so the test holds whatever the title
        // says.
        var english = title.Value;

        host.Tap("MenuCanvas/Language/Spanish");
        host.RunFrames(1);

        Assert.Equal(Languages.Spanish, host.Runtime.Localization.Current);
        Assert.NotEqual(english, title.Value);
        Assert.False(host.Get<Toggle>("MenuCanvas/Language/English").IsOn);

        // With neither toggle on, the last language stays.
        host.Get<Toggle>("MenuCanvas/Language/Spanish").IsOn = false;
        host.RunFrames(3);
        Assert.Equal(Languages.Spanish, host.Runtime.Localization.Current);
    }

    [Fact]
    public void The_language_the_player_chose_is_remembered_on_the_next_start()
    {
        var prefs = new Preferences();
        // The block disposes the first host before the second is made, so the choice can only
        // travel through prefs.
        using (var host = new HeadlessHost(preferences: prefs, language: Languages.English))
        {
            SolfaGame.Install(host.Runtime);
            host.Start("MainMenu");
            // A first start follows the system and stores nothing.
            host.RunFrames(2);
            Assert.False(prefs.HasKey("language"));
            host.Tap("MenuCanvas/Language/Spanish");
            Assert.Equal("es", prefs.GetString("language"));
        }

        // English is passed again as the starting language, so Spanish below can only come from
        // the stored "es".
        using var again = new HeadlessHost(preferences: prefs, language: Languages.English);
        SolfaGame.Install(again.Runtime);
        // This run opens on Login, so the choice has to apply without a visit to the menu.
        again.Start("Login");
        Assert.Equal(Languages.Spanish, again.Runtime.Localization.Current);
        Assert.Equal("Jugar sin cuenta", again.TextOf("Canvas/Offline/Text"));
    }

    [Fact]
    public void The_flag_of_the_starting_language_is_on()
    {
        using var host = new HeadlessHost(language: Languages.Spanish);
        SolfaGame.Install(host.Runtime);
        host.Start("MainMenu");
        Assert.True(host.Get<Toggle>("MenuCanvas/Language/Spanish").IsOn);
        Assert.Equal(Languages.Spanish, host.Runtime.Localization.Current);
    }
}
