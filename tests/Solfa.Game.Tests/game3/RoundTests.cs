/*
 * Plays game 3 through a headless host and checks what the player sees and hears: the timing of
 * the notes, which buttons take answers, the marks on the slots, the score and the end panels.
 * Most tests open a round with NewGame, run frames with AwaitAnswers until PlayGame3 reports
 * Answering, then tap keys with Answer and read the screen, the recorded sounds and the log. Game
 * time moves only as the host steps frames, so times are compared to within one frame. Each test
 * owns its host and disposes it, so no state passes from one to the next.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game3;
using Solfa.Game.Tests.Shell;
using static Solfa.Game.Tests.Game3.Game3Steps;

namespace Solfa.Game.Tests.Game3;

public class RoundTests
{
    /// <summary>
    /// Used below as the tolerance argument of Assert.Equal, so two times match when they lie no
    /// more than one frame apart.
    /// </summary>
    const double Frame = HeadlessHost.FrameSeconds;

    /// <summary>Runs one frame at a time until the condition holds; the game time of that frame.</summary>
    static double TimeWhen(HeadlessHost host, Func<bool> condition, double maxSeconds = 20)
    {
        // The limit is turned into a number of frames: as 1.5 s spans 90 frames, 20 s allows about
        // 1200. The condition is read only after a step, so even one that already holds costs a
        // frame.
        for (var i = 0; i < maxSeconds / Frame; i++)
        {
            host.RunFrames(1);
            if (condition()) return host.Runtime.Time.Now;
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    /// <summary>
    /// Counted from the frame that shows the round number, the four notes fall at 2.5, 4.0, 5.5 and
    /// 7.0 s and the buttons return at 8.5 s. With hearDo a do sounds at 2.5 s and everything after
    /// it moves 1.5 s later, so the buttons return at 10.0 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_shows_its_number_plays_the_notes_on_the_grid_then_gives_the_buttons_back(bool hearDo)
    {
        // The steps of NewGame are done by hand here because Start would run past the opening of
        // the screen, and the test has to catch the very frame in which the round text turns to 1.
        // The rounds toggle is left alone, hence the "/ 5" below.
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        using var host = Menu([0, 4, 7], prefs);
        Choose(host, "count/4");
        if (hearDo) Choose(host, "hearDo");
        host.Tap("Game3Section/Play");
        var shown = TimeWhen(host, () => host.Runtime.CurrentScreen == "Game3" && host.TextOf("roundText") == "1");
        var play = Play3(host);
        Assert.Equal("/ 5", host.TextOf("roundsTotal"));
        Assert.True(host["Canvas/cue/listen"].ActiveSelf);
        Assert.False(host["Canvas/cue/answer"].ActiveSelf);
        var back = TimeWhen(host, () => play.Answering);
        // The cue is read one frame after Answering turns true, which leaves it time to follow.
        host.RunFrames(1);
        Assert.False(host["Canvas/cue/listen"].ActiveSelf);
        Assert.True(host["Canvas/cue/answer"].ActiveSelf);

        var notes = NoteSounds(host);
        // Index of the first note of the sequence among the sounds: the do heard first takes place
        // 0, so with hearDo there are five sounds and the sequence starts at 1.
        var first = hearDo ? 1 : 0;
        Assert.Equal(4 + first, notes.Count);
        if (hearDo) Assert.Equal("Sounds/notes/0", notes[0].Clip);
        Assert.Equal(play.Sequence, notes.Skip(first).Select(NoteOf));
        // Times are whole frames: allow one frame of rounding either way.
        var start = shown + 2.5 + (hearDo ? 1.5 : 0);
        if (hearDo) Assert.Equal(shown + 2.5, notes[0].Time, Frame);
        for (var i = 0; i < 4; i++) Assert.Equal(start + 1.5 * i, notes[first + i].Time, Frame);
        Assert.Equal(notes[^1].Time + 1.5, back, Frame);
        Assert.All(notes, n => Assert.Equal((1f, "AudioG3"), (n.Scale, n.Player)));
        // Exactly one start and one finish, in that order, show that a single playing routine has
        // run up to here.
        Assert.Equal(["comenzando rutina", "finalizando rutina"], host.Log.Where(l => l.EndsWith(" rutina", StringComparison.Ordinal)));

        // The next round follows the answers at once, on the same grid.
        for (var i = 0; i < 4; i++) Answer(host, right: true);
        // Read right after the fourth answer, with no frame run in between by the test, so the new
        // round's grid is measured from the answer that closed the old one.
        var next = host.Runtime.Time.Now;
        Assert.Equal("2", host.TextOf("roundText"));
        Assert.False(host.Get<Button>("repeat").Interactable);
        AwaitAnswers(host);
        // Tapped answers sound notes too, so only sounds later than the last answer count as the
        // second sequence. Indexing by first then skips the do when there is one.
        var second = NoteSounds(host, fromFrame: host.Sounds.First(s => s.Time > next).Frame).Where(s => s.Time > next).ToList();
        Assert.Equal(next + 2.5 + (hearDo ? 1.5 : 0), second[first].Time, Frame);
    }

    /// <summary>
    /// Every frame of a whole game is inspected, not just the moments after a wait, so a button
    /// enabled for a single frame at the wrong time would be caught.
    /// </summary>
    [Fact]
    public void Only_the_chosen_notes_buttons_are_ever_enabled_and_none_while_a_sequence_plays()
    {
        using var host = NewGame([2, 9, 11], count: 3, rounds: 5);
        var chosen = new[] { 2, 9, 11 };
        var enabledSeen = new HashSet<int>();
        var play = Play3(host);
        while (!GameOver(host))
        {
            host.RunFrames(1);
            var any = false;
            for (var n = 0; n < 12; n++)
            {
                if (!Button(host, n).Interactable) continue;
                any = true;
                enabledSeen.Add(n);
                Assert.Contains(n, chosen);
            }
            // The keys, the repeat button and Answering must agree in each frame. This is checked
            // before the answer is tapped, since the tap may close the round and switch them all
            // off.
            Assert.Equal(any, play.Answering);
            Assert.Equal(any, host.Get<Button>("repeat").Interactable);
            if (play.Answering) Answer(host, right: play.NextAnswer % 2 == 0);
        }
        // The check inside the loop shows that no other key was enabled; this one shows that each
        // chosen key was enabled at least once. It relies on chosen being written in ascending
        // order.
        Assert.Equal(chosen, enabledSeen.Order());
        // The others look off for the whole game: a grey key and no letter.
        Assert.Equal(UnchosenKeys.WhiteOff, host.Get<Image>(KeyOf(0)).Tint);
        Assert.Equal(UnchosenKeys.BlackOff, host.Get<Image>(KeyOf(1)).Tint);
        Assert.False(host.Get<Text>(KeyOf(0) + "/Key").Enabled);
        Assert.Equal(Game3Screen.WhiteKey, host.Get<Image>(KeyOf(2)).Tint);
    }

    /// <summary>
    /// An answer uses up its position whether right or wrong: NextAnswer goes from 0 to 1 while the
    /// score drops to -1, and the right answer to the second note brings the score back to 0.
    /// </summary>
    [Fact]
    public void A_wrong_press_marks_red_names_the_played_note_and_moves_on_a_later_right_one_counts()
    {
        using var host = NewGame([0, 7], count: 3);
        AwaitAnswers(host);
        var play = Play3(host);
        var expected = play.Sequence[0];
        var pressed = OtherChosen(host, expected);
        var before = host.Sounds.Count;
        host.Tap(KeyOf(pressed));

        Assert.Equal(1, play.NextAnswer);
        Assert.Equal("-1", host.TextOf("score"));
        var slot = host.Get<Image>("slots/slot0");
        Assert.Equal(PlayGame3.Red, slot.Tint);
        Assert.Equal("Pictures/score/wrong", slot.Picture!.Path);
        var name = host.Get<Text>("slots/slot0/name");
        Assert.True(name.Enabled);
        // The slot names the note that was played, not the one pressed, so the player learns the
        // right answer.
        Assert.Equal(ChromaticNotes.All[expected].Label, name.Value);
        // The pressed key sounds its own note at full scale first, then the error sound at 0.09.
        // Other tests use that scale to tell notes from effects.
        Assert.Equal([($"Sounds/notes/{pressed}", 1f), ("Sounds/error2", 0.09f)], host.Sounds.Skip(before).Select(s => (s.Clip, s.Scale)));

        before = host.Sounds.Count;
        Answer(host, right: true);
        Assert.Equal("0", host.TextOf("score"));
        Assert.Equal(PlayGame3.Green, host.Get<Image>("slots/slot1").Tint);
        Assert.Equal("Pictures/score/right", host.Get<Image>("slots/slot1").Picture!.Path);
        Assert.False(host.Get<Text>("slots/slot1/name").Enabled);
        // Only the last sound is compared because the tapped note comes before the coin.
        Assert.Equal(("Sounds/coin", 0.09f), host.Sounds.Skip(before).Select(s => (s.Clip, s.Scale)).Last());
        Assert.Equal(PlayGame3.Grey, host.Get<Image>("slots/slot2").Tint);
    }

    /// <summary>
    /// With two of four notes answered, one right and one wrong, the score is 0 and NextAnswer is
    /// 2. A repeat must sound all four notes yet leave both values alone, so two more right answers
    /// end the round with a score of 2.
    /// </summary>
    [Fact]
    public void Repeat_in_the_middle_replays_the_whole_sequence_and_keeps_the_marks()
    {
        using var host = NewGame([0, 4], count: 4);
        AwaitAnswers(host);
        var play = Play3(host);
        var sequence = play.Sequence.ToArray();
        Answer(host, right: true);
        Answer(host, right: false);
        // From the frame after the last answer, whose note sounded in its own frame.
        var from = host.Runtime.Time.FrameCount + 1;
        host.Tap("repeat");
        Assert.False(Button(host, 0).Interactable);
        Assert.False(play.Answering);

        // A second start while it plays (the button is off, but a call can come) plays nothing more.
        host.RunFrames(30);
        play.PlayNotesCorout();
        var back = TimeWhen(host, () => play.Answering);
        var replay = NoteSounds(host, from);
        // Comparing the full list also covers the extra PlayNotesCorout call: a second routine
        // running beside the first would add notes to it.
        Assert.Equal(sequence, replay.Select(NoteOf));
        Assert.Equal(replay[^1].Time + 1.5, back, Frame);
        Assert.Equal(2, play.NextAnswer);
        Assert.Equal(PlayGame3.Green, host.Get<Image>("slots/slot0").Tint);
        Assert.Equal(PlayGame3.Red, host.Get<Image>("slots/slot1").Tint);
        Assert.Equal("0", host.TextOf("score"));
        Answer(host, right: true);
        Answer(host, right: true);
        Assert.Equal("2", host.TextOf("roundText"));
        Assert.Equal("2", host.TextOf("score"));
    }

    /// <summary>
    /// Two rounds are played so that the second pass finds slots that were marked red in the first
    /// and must have been reset to grey before the buttons came back.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_slots_shown_match_the_notes_per_sequence_and_start_grey_every_round(int count)
    {
        using var host = NewGame([5, 6], count: count);
        for (var round = 0; round < 2; round++)
        {
            AwaitAnswers(host);
            Assert.Equal(count, Play3(host).Sequence.Count);
            // The slots shown sit in the middle of the screen.
            var first = host.Get<UiRect>("slots/slot0").ScreenRect;
            var last = host.Get<UiRect>($"slots/slot{count - 1}").ScreenRect;
            // Half the sum of the first slot's left edge and the last slot's right edge is the
            // middle of the row, whatever the count, and it may be half a unit off the centre.
            Assert.Equal(Screen.DesignWidth / 2f, (first.X + last.X + last.W) / 2, 0.5f);
            // The hidden slots are checked as well: with a count of 2, slots 0 and 1 are active
            // and the rest inactive, but all must be grey and unnamed.
            for (var i = 0; i < Game3Screen.Slots; i++)
            {
                var slot = host["slots/slot" + i];
                Assert.Equal(i < count, slot.ActiveSelf);
                Assert.Equal(PlayGame3.Grey, slot.Get<Image>()!.Tint);
                Assert.Equal("Pictures/score/question", slot.Get<Image>()!.Picture!.Path);
                Assert.False(host.Get<Text>($"slots/slot{i}/name").Enabled);
            }
            for (var i = 0; i < count; i++) Answer(host, right: false);
            // The marks stay up through the pause before the next round.
            host.Advance(1.4);
            Assert.Equal(PlayGame3.Red, host.Get<Image>("slots/slot0").Tint);
        }
    }

    /// <summary>
    /// Five places filled from two notes force at least one note to appear three times, so a draw
    /// without repeats could not fill the sequence.
    /// </summary>
    [Fact]
    public void Sequences_repeat_notes_freely_when_they_are_longer_than_the_choice()
    {
        using var host = NewGame([3, 8], count: 5, rounds: 5);
        var seen = new List<int>();
        for (var round = 0; round < 5; round++)
        {
            PlayRound(host, _ => true);
        }
        // This takes in the answers' notes along with the played ones. Every answer is right, so
        // the taps add no note that the sequences did not hold.
        seen.AddRange(NoteSounds(host).Where(s => s.Scale == 1f).Select(NoteOf));
        Assert.All(seen, n => Assert.Contains(n, new[] { 3, 8 }));
        Assert.Contains(3, seen);
        Assert.Contains(8, seen);
    }

    /// <summary>
    /// The pattern runs on across rounds instead of restarting in each. For "rrw" the ten answers
    /// are r r w r r w r r w r: 7 right, 3 wrong, score 7 - 3 = 4.
    /// </summary>
    [Theory]
    // pattern of answers (r right, w wrong, by position in the game), score, right, wrong
    [InlineData("r", "10", 10, 0)]
    [InlineData("w", "-10", 0, 10)]
    [InlineData("rw", "0", 5, 5)]
    [InlineData("rrw", "4", 7, 3)]
    public void The_end_shows_the_score_and_the_counts_which_add_up_to_rounds_times_notes(string pattern, string score, int right, int wrong)
    {
        using var host = NewGame([0, 2], count: 2, rounds: 5);
        // Counted once the game is open and the menu song paused, so one more start at the end can
        // only be the restart.
        var songs = host.SongStarts();
        var answered = 0;
        for (var round = 0; round < 5; round++)
        {
            AwaitAnswers(host);
            for (var i = 0; i < 2; i++) Answer(host, pattern[answered++ % pattern.Length] == 'r');
        }
        Assert.True(host.RunUntil(() => GameOver(host), maxGameSeconds: 5));
        Assert.Equal((score, right.ToString(System.Globalization.CultureInfo.InvariantCulture), wrong.ToString(System.Globalization.CultureInfo.InvariantCulture)), (host.TextOf("endScore"), host.TextOf("right"), host.TextOf("wrong")));
        Assert.Equal(5 * 2, int.Parse(host.TextOf("right"), System.Globalization.CultureInfo.InvariantCulture) + int.Parse(host.TextOf("wrong"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(host["scoreGamePanel"].ActiveSelf);
        Assert.Contains("Acabado While", host.Log);
        // The song paused for the game starts again from its beginning.
        Assert.Equal(songs + 1, host.SongStarts());
        Assert.True(host.SongPlaying());
        Assert.All(Enumerable.Range(0, 12), n => Assert.False(Button(host, n).Interactable));
        // The end panels lead on from here: the cue and the corner's way out are gone.
        host.RunFrames(1);
        Assert.False(host["Canvas/Back"].ActiveSelf);
        Assert.False(host["Canvas/cue"].ActiveSelf);
        Assert.False(host["Canvas/repeat"].ActiveSelf);
    }

    [Fact]
    public void Thirty_rounds_count_from_1_to_30_and_no_sequence_follows_the_last()
    {
        using var host = NewGame([0, 11], count: 2, rounds: 30);
        var shown = new List<string>();
        var play = Play3(host);
        while (!GameOver(host))
        {
            AwaitAnswers(host);
            shown.Add(host.TextOf("roundText"));
            Answer(host, right: true);
            Answer(host, right: true);
            // Gives the end panel a frame to appear before the loop tests for it. Going into
            // AwaitAnswers after the last round would fail, as the buttons never come back.
            host.RunFrames(1);
        }
        Assert.Equal(Enumerable.Range(1, 30).Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.Equal(30, play.RoundsDone);
        var sounds = host.Sounds.Count;
        // Ten seconds is well beyond the 2.5 s lead before a first note, so a sequence started by
        // mistake would be heard.
        host.Advance(10);
        Assert.Equal(sounds, host.Sounds.Count);
        Assert.Equal(("60", "60", "0"), (host.TextOf("endScore"), host.TextOf("right"), host.TextOf("wrong")));
        Assert.Equal(30, host.Log.Count(l => l == "comenzando rutina"));
    }

    [Fact]
    public void The_computer_keys_answer_like_the_buttons_and_only_while_they_would()
    {
        using var host = NewGame([0, 4, 9], count: 3);
        var play = Play3(host);
        // While the sequence plays the keys do nothing.
        host.PressKey(Key.A);
        Assert.Equal(0, play.NextAnswer);
        AwaitAnswers(host);

        var keys = new Dictionary<int, Key> { [0] = Key.A, [4] = Key.D, [9] = Key.H };
        // A key of a note not chosen (si) is off like its button.
        host.PressKey(Key.J);
        Assert.Equal(0, play.NextAnswer);
        host.PressKey(keys[play.Sequence[0]]);
        Assert.Equal("1", host.TextOf("score"));
        // R acts as the repeat button: answers stop, the sequence plays again, and the one answer
        // already given is kept.
        host.PressKey(Key.R);
        Assert.False(play.Answering);
        AwaitAnswers(host);
        Assert.Equal(1, play.NextAnswer);
        host.PressKey(keys[play.Sequence[1]]);
        host.PressKey(keys[play.Sequence[2]]);
        Assert.Equal("3", host.TextOf("score"));
        Assert.Equal("2", host.TextOf("roundText"));
    }

    [Fact]
    public void Every_key_letter_is_shown_on_its_button()
    {
        using var host = NewGame();
        // OrderBy is stable and false sorts before true, so the white keys come first in note
        // order, then the sharps. The space only parts the two groups for the reader.
        Assert.Equal("ASDFGHJ WETYU".Replace(" ", ""),
            string.Concat(ChromaticNotes.All.OrderBy(n => n.IsSharp).Select(n => host.TextOf(KeyOf(n.Index) + "/Key"))));
        Assert.Equal("R", host.TextOf("repeat/Key"));
    }

    [Fact]
    public void Waiting_for_an_answer_and_listening_allocate_nothing_per_frame()
    {
        using var host = NewGame([0, 4, 7], count: 5);
        AwaitAnswers(host);
        // Steady frames with the buttons up, then the whole replay of the sequence.
        foreach (var replay in new[] { false, true })
        {
            if (replay) host.Tap("repeat");
            // Room in the host's own records, whose growth is not the game's.
            host.Sounds.Capacity = host.Sounds.Count + 64;
            host.Lines.Capacity = host.Lines.Count + 64;
            // The least of three stretches: work that lands once (an advert loading on its own
            // threads, delivered here) falls in one of them, what a frame allocates falls in all.
            const int frames = 160;
            var allocated = long.MaxValue;
            for (var stretch = 0; stretch < 3; stretch++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < frames; i++) host.Runtime.Step(HeadlessHost.FrameSeconds);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // Fewer bytes than frames means less than one byte per frame. Even a single small
            // object allocated in each frame would take several times that.
            Assert.True(allocated < frames, $"{allocated} bytes over {frames} frames (replay: {replay})");
        }
    }

    /// <summary>
    /// Two ways to have nothing to play: without the menu no screen runs before Game3, and with it
    /// the menu opens but no note is switched on. Both must end in a warning with the same opening
    /// words.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opened_without_notes_or_without_the_menu_the_screen_plays_nothing_and_says_why(bool menuFirst)
    {
        using var host = GameHosts.Create(menuFirst ? "MainMenu" : null);
        host.Start("Game3");
        host.Advance(5);
        Assert.Empty(NoteSounds(host));
        Assert.All(Enumerable.Range(0, 12), n => Assert.False(Button(host, n).Interactable));
        Assert.False(host.Get<Button>("repeat").Interactable);
        Assert.Contains(host.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Game3: no ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_corner_button_leaves_mid_game_without_sending_and_restarts_the_song()
    {
        // Offline is set to 0, unlike the other games here, so that the cloud line missing from
        // the log is due to leaving and not to the offline setting.
        using var host = NewGame(offline: 0);
        var songs = host.SongStarts();
        AwaitAnswers(host);
        Answer(host, right: true);
        host.Tap("Canvas/Back");
        host.RunFrames(1);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.Equal(songs + 1, host.SongStarts());
        Assert.True(host["GameManager/MenuCanvas"].ActiveSelf);
        Assert.DoesNotContain("error updating cloud", host.Log);
    }
}
