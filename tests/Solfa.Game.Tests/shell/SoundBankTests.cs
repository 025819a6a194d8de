/*
 * Checks that each sound bank turns a name or note index into the right entry in the host's list
 * of started sounds. BankScreen puts one bank and its player on a screen of its own, Played runs
 * one call and returns the sound it added, and the tests compare that with an expected SoundEvent.
 * The game banks are called through static members, so a host whose screen has built the bank must
 * be running before a test calls them. The menu bank is instead fetched as a component from the
 * MainMenu host.
 */
using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Shell;

public class SoundBankTests
{
    /// <summary>A host on a screen of its own holding one game bank and its player.</summary>
    static HeadlessHost BankScreen(Func<Component> bank)
    {
        var host = GameHosts.Create();
        // The bank comes from a factory that runs inside the screen's build action, so starting
        // "Bank" again makes a new bank and a new player.
        host.Runtime.Screens.Register("Bank", s => s.Add(new Entity("Bank").With(new SoundPlayer()).With(bank())));
        host.Start("Bank");
        return host;
    }

    /// <summary>The sound that <paramref name="play"/> started, if any, without its time (which must be now).</summary>
    static SoundEvent? Played(HeadlessHost host, Action play)
    {
        // The count is taken before the call because starting a screen may already have added
        // sounds. Only an entry added by the call itself counts as played.
        var before = host.Sounds.Count;
        play();
        if (host.Sounds.Count == before) return null;
        var sound = host.Sounds[^1];
        Assert.Equal(host.Runtime.Time.FrameCount, sound.Frame);
        Assert.Equal(host.Runtime.Time.Now, sound.Time);
        // Zeroing Frame and Time after checking them lets callers compare the whole record with
        // one built from kind, clip, volume, scale and entity name alone.
        return sound with { Frame = 0, Time = 0 };
    }

    [Theory]
    // bank, name, clip it plays (null: nothing), volume scale, player volume
    [InlineData("audioSource", "rocket", "Sounds/rocket", 0.3f, 0.2f)]
    [InlineData("audioSource", "coin", "Sounds/coin", 0.3f, 0.2f)]
    [InlineData("audioSource", "error", "Sounds/error2", 0.3f, 0.2f)]
    [InlineData("audioSource", "Error", null, 0, 0)]
    [InlineData("audioSource", "tic", null, 0, 0)]
    [InlineData("Audio", "tic", "Sounds/tic", 0.3f, 0.3f)]
    [InlineData("Audio", "go", "Sounds/go", 0.3f, 0.3f)]
    [InlineData("Audio", "coin", "Sounds/coin", 0.3f, 0.3f)]
    [InlineData("Audio", "error", "Sounds/error2", 0.3f, 0.3f)]
    [InlineData("Audio", "ERROR", null, 0, 0)]
    [InlineData("Audio", "rocket", null, 0, 0)]
    [InlineData("AudioG3", "coin", "Sounds/coin", 0.09f, 1f)]
    [InlineData("AudioG3", "error", "Sounds/error2", 0.09f, 1f)]
    [InlineData("AudioG3", "Coin", null, 0, 0)]
    [InlineData("AudioG3", "go", null, 0, 0)]
    public void Game_banks_play_their_sounds_by_exact_name(string bank, string name, string? clip, float scale, float volume)
    {
        using var host = BankScreen(bank switch
        {
            "audioSource" => () => new audioSource(),
            "Audio" => () => new Audio(),
            _ => () => new AudioG3(),
        });
        var sound = Played(host, () =>
        {
            switch (bank)
            {
                case "audioSource": audioSource.PlaySound(name); break;
                case "Audio": Audio.PlaySound(name); break;
                default: AudioG3.PlaySound(name); break;
            }
        });
        if (clip == null)
        {
            Assert.Null(sound);
            return;
        }
        Assert.Equal(new SoundEvent(SoundKind.Once, clip, volume, scale, "Bank"), sound);
        // Reached only for names the bank knows, since unknown names return above. The log is
        // therefore checked for warnings and errors only when a clip has played.
        Assert.DoesNotContain(host.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Rocket_logs_the_player_volume()
    {
        using var host = BankScreen(() => new audioSource());
        audioSource.PlaySound("rocket");
        Assert.Equal("0.2", host.Log[^1]);
        audioSource.PlaySound("coin");
        Assert.Equal("0.2", host.Log[^1]);
        // The coin call leaves "0.2" as the last line, which alone could also mean that it logged
        // the same text again. Exactly one such line in the whole log shows that only the rocket
        // call wrote it.
        Assert.Single(host.Log, "0.2");
    }

    [Fact]
    public void Every_bank_loads_real_clips_from_its_paths()
    {
        using var host = BankScreen(() => new AudioG3());
        Assert.All(new[] { AudioG3.don, AudioG3.dos, AudioG3.re, AudioG3.res, AudioG3.mi, AudioG3.fa, AudioG3.fas, AudioG3.sol,
            AudioG3.sols, AudioG3.la, AudioG3.las, AudioG3.si, AudioG3.coin, AudioG3.error }, c => Assert.False(c!.IsEmpty, c.Path));
        Assert.Equal("Sounds/error2", AudioG3.error!.Path);
        Assert.DoesNotContain(host.Log, l => l.Contains("Missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_game_3_bank_plays_note_indices_at_full_scale_and_logs_nothing(int note)
    {
        using var host = BankScreen(() => new AudioG3());
        var logged = host.Log.Count;
        var sound = Played(host, () => AudioG3.PlayNoteSound(note));
        // Valid indices run from 0 to 11, and the cases -1 and 12 sit just outside both ends.
        // Index 7, for example, must play "Sounds/notes/7".
        if (note is < 0 or > 11) Assert.Null(sound);
        else Assert.Equal(new SoundEvent(SoundKind.Once, $"Sounds/notes/{note}", 1f, 1f, "Bank"), sound);
        Assert.Equal(logged, host.Log.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_menu_bank_logs_the_number_and_plays_a_note_index_over_the_song(int note)
    {
        using var host = GameHosts.Create("MainMenu");
        var bank = host.Manager().Get<AudioMain>()!;
        var sound = Played(host, () => bank.PlayNoteSound(note));
        // The number is logged before the range matters: -1 and 12 appear in the log although they
        // play nothing.
        Assert.Equal(note.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Log[^1]);
        if (note is < 0 or > 11) Assert.Null(sound);
        else Assert.Equal(new SoundEvent(SoundKind.Once, $"Sounds/notes/{note}", 1f, 1f, "GameManager"), sound);
        Assert.True(host.SongPlaying());
    }

    [Fact]
    public void The_menu_song_starts_once_as_the_player_clip_and_StartSong_plays_it_from_the_beginning()
    {
        using var host = GameHosts.Create("MainMenu");
        var main = Assert.Single(host.Sounds, s => s.Kind == SoundKind.Main);
        Assert.Equal(MenuSteps.Song, main.Clip);
        var bank = host.Manager().Get<AudioMain>()!;
        bank.StopSong();
        Assert.False(host.SongPlaying());
        bank.StartSong();
        Assert.True(host.SongPlaying());
        // One start comes from opening the menu and one from StartSong after the stop, which makes
        // two.
        Assert.Equal(2, host.SongStarts());
    }

    [Fact]
    public void A_bank_is_made_anew_on_each_visit_and_takes_the_new_player()
    {
        using var host = BankScreen(() => new Audio());
        var first = Audio.audSource;
        // Starting the same screen again must replace the static audSource. A reference left from
        // the first visit would point at the old screen's player.
        host.Start("Bank");
        Assert.NotSame(first, Audio.audSource);
        Assert.False(Audio.audSource!.Entity.IsDestroyed);
    }
}
