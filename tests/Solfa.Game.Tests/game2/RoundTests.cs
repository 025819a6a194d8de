/*
 * Plays game 2 rounds without a window and checks what the player sees and hears, how the score
 * moves and which lines the game logs. A test begins with Round, which goes through the main menu
 * and stops in the get-ready count; ToFirstBar then runs frames until the answers are on, and
 * ToTimeOut runs on to the end. Right and wrong answers are worked out from the bar on show, so a
 * test need not know which figures the seed deals. The state lives in the host that a test makes
 * and disposes, and time is counted in frames, sixty to a second.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Game2;
using static Solfa.Game.Tests.Game2.Game2Steps;

namespace Solfa.Game.Tests.Game2;

public class RoundTests
{
    [Fact]
    public void The_count_shows_3_2_1_with_a_tick_each_then_GO_with_go_and_the_answers_wait_for_the_first_bar()
    {
        using var host = Round();
        var shown = new List<(string Text, long Frame, string? Sound)>();
        var start = host.Runtime.Time.FrameCount;
        string? last = null;
        // The count began in the frame the round started: "3" and its tick are already there.
        var sounds = host.Sounds.Count;
        Assert.Equal("3", host.TextOf("threeSecondsText"));
        Assert.Equal("Sounds/tic", host.Sounds.LastOrDefault().Clip);
        // 300 frames cover the four steps of 60 frames each and leave about a second in which the
        // first bar comes up.
        for (var i = 0; i < 5 * 60; i++)
        {
            var text = host.TextOf("threeSecondsText");
            if (text != last)
            {
                // Only a sound added since the previous pass is paired with the new text, so a
                // tick that came a frame early or late would show up as null here.
                var sound = host.Sounds.Count > sounds ? host.Sounds[^1].Clip : null;
                shown.Add((text, host.Runtime.Time.FrameCount - start, sound));
                last = text;
            }
            sounds = host.Sounds.Count;
            if (text != "") Assert.True(ButtonsOff(host), $"answers on at \"{text}\"");
            if (text != "") Assert.Empty(Bar(host));
            host.RunFrames(1);
        }

        Assert.Equal(["3", "2", "1", "GO!", ""], shown.Select(s => s.Text));
        // One real second apart, whatever the frame the round started in.
        Assert.Equal([60, 60, 60, 60], shown.Zip(shown.Skip(1), (a, b) => b.Frame - a.Frame));
        // The first entry is null because the tick of "3" was already counted before the loop; the
        // last is null because clearing the text plays nothing.
        Assert.Equal([null, "Sounds/tic", "Sounds/tic", "Sounds/go", null], shown.Select(s => s.Sound));
        Assert.Equal(3, SoundCount(host, "Sounds/tic"));
        Assert.Equal(1, SoundCount(host, "Sounds/go"));
        Assert.True(ButtonsOn(host));
        Assert.InRange(Bar(host).Count, 1, 3);
        Assert.Contains("BEGIN", host.Log);
    }

    [Fact]
    public void The_timer_shows_15_to_0_a_second_each_then_time_out_stops_game_time_and_removes_the_bar()
    {
        using var host = Round();
        ToFirstBar(host);
        var seen = new List<string>();
        var frames = 0;
        // Looks at the text once a frame and keeps it only when it changes, so a skipped or
        // repeated number would break the list. The cap of 17 seconds makes a timer that never
        // ends fail instead of looping for ever.
        while (!host.Log.Contains("Time OUT"))
        {
            var t = host.TextOf("timerText");
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            host.RunFrames(1);
            Assert.True(++frames <= 17 * 60, "no time-out");
        }
        Assert.Equal(Enumerable.Range(0, 16).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), seen);
        // Sixteen texts, 15 down to 0, of 60 frames each make 960 frames; one fewer is accepted.
        Assert.InRange(frames, (16 * 60) - 1, 16 * 60);
        // With no answer, the numbers written after "BEGIN" are the timer's, each after it was lowered.
        var log = host.Log.ToList();
        // The timer logs its value after lowering it, so the lines run from 14 down to -1 while
        // the texts run from 15 down to 0. Lines that are not numbers are dropped before
        // comparing.
        var timerLines = log.Skip(log.IndexOf("BEGIN") + 1).TakeWhile(l => l != "Time OUT").Where(l => int.TryParse(l, out _));
        Assert.Equal(Enumerable.Range(-1, 16).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), timerLines);

        Assert.Equal(0f, host.Runtime.Time.Scale);
        // A scale of zero stops game time, not frames, so the host can still run one before the
        // bar and the panels are checked.
        host.RunFrames(1);
        Assert.Empty(Bar(host));
        Assert.True(host["scorePanel"].ActiveInHierarchy);
        Assert.False(host["lbScorePanel"].ActiveSelf);
    }

}

public class AnswerTests
{
    /// <summary>
    /// The smallest choice that Play accepts, worth 2 points an answer, and all nine figures, worth
    /// 9.
    /// </summary>
    public static TheoryData<string[]> Choices => new()
    {
        { ["negra", "blanca"] },
        { [.. Figures.All.Select(f => f.Name)] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_answer_is_worth_as_many_points_as_figures_chosen_and_the_score_may_fall_below_zero(string[] figures)
    {
        using var host = Round(figures);
        ToFirstBar(host);
        var points = figures.Length;

        AnswerRight(host);
        Assert.Equal(points, Score(host));
        Assert.Equal("suma", host.Log.Last(l => l is "suma" or "Resta"));
        Assert.Equal(1, SoundCount(host, "Sounds/coin"));

        // One right and two wrong answers give n - n - n = -n: with two figures the score goes 2,
        // 0, -2. A score held at zero would fail here.
        AnswerWrong(host);
        AnswerWrong(host);
        Assert.Equal(-points, Score(host));
        Assert.Equal("Resta", host.Log.Last(l => l is "suma" or "Resta"));
        Assert.Equal(2, SoundCount(host, "Sounds/error2"));
        Assert.Equal(3, host.Log.Count(l => l is "suma" or "Resta"));
    }

    [Fact]
    public void Every_answer_brings_a_new_bar_of_one_to_three_chosen_figures_in_their_places_with_the_right_count()
    {
        // These four have 4, 3, 1 and 2 pulses, all different, so a figure counted as another one
        // changes the sum. The largest bar, three of "redonda", makes 12, the highest answer there
        // is.
        var figures = new[] { "redonda", "blancapunto", "semicorcheas", "silencio_blanca" };
        using var host = Round(figures, seed: 7);
        ToFirstBar(host);
        var sizes = new HashSet<int>();
        var places = new[] { "pos1", "pos2", "pos3" }.Select(p => host[p].Require<UiRect>()).ToArray();
        for (var round = 0; round < 30; round++)
        {
            // The k-th figure of the bar is compared with the k-th place, so the order of the
            // panel's children has to follow the places from left to right.
            var bar = Bar(host);
            sizes.Add(bar.Count);
            Assert.InRange(bar.Count, 1, 3);
            var expected = 0;
            for (var k = 0; k < bar.Count; k++)
            {
                var figure = bar[k];
                Assert.Contains(figure.Name, figures);
                expected += Figures.ByName(figure.Name)!.Pulses;
                // Centred on its own place, inside it; the places do not overlap.
                var rect = figure.Require<UiRect>().ScreenRect;
                var place = places[k].ScreenRect;
                Assert.Equal(place.X + (place.W / 2), rect.X + (rect.W / 2), 2);
                Assert.True(rect.X >= place.X && rect.X + rect.W <= place.X + place.W, $"{figure.Name} leaves pos{k + 1}");
                Assert.Equal(host["panelNotes"], figure.Parent);
            }
            Assert.Equal(expected, BarPulses(host));
            // Right and wrong answers take turns because both have to bring a new bar.
            if (round % 2 == 0) AnswerRight(host);
            else AnswerWrong(host);
            host.RunFrames(1);
        }
        // Thirty bars from a fixed seed have to include all three sizes; another seed or another
        // order of random draws could change which bars come up.
        Assert.Equal([1, 2, 3], sizes.Order());
        Assert.True(places[0].ScreenRect.X + places[0].ScreenRect.W <= places[1].ScreenRect.X);
        Assert.True(places[1].ScreenRect.X + places[1].ScreenRect.W <= places[2].ScreenRect.X);
        Assert.True(Game2Screen.PlaceWidth >= Game2Templates.WidthOf(Figures.Sixteenths));
    }

    /// <summary>
    /// Parsing the name as an integer would take "01" for 1 and "+5" for 5, so these rows demand a
    /// stricter match on the name than that.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("13")]
    [InlineData("01")]
    [InlineData("+5")]
    [InlineData("toMenu")]
    [InlineData("")]
    public void A_press_on_a_control_not_named_1_to_12_changes_nothing(string name)
    {
        using var host = Round();
        ToFirstBar(host);
        var play = Controller(host);
        var stray = new Button();
        // The stray button is bound to the same handler as the answers. The handler gets no
        // argument, so only the pressed control can tell it which number is meant.
        stray.OnClick.Bind(play, p => p.clickButtons());
        host["Canvas"].AddChild(new Entity(name).With(new UiRect(600, 640, 80, 60)).With(new Image()).With(stray));
        host.RunFrames(1);
        var bar = Bar(host);
        var sounds = host.Sounds.Count;

        // The middle of the stray button: 600 + 80 / 2 and 640 + 60 / 2.
        host.TapAt(new System.Numerics.Vector2(640, 670));

        // Proves that the press reached the stray button; had it missed, the checks below would
        // pass without testing anything.
        Assert.Equal(name, host.Runtime.Events.Selected?.Name);
        Assert.Equal(0, Score(host));
        Assert.Equal(bar, Bar(host));
        Assert.Equal(sounds, host.Sounds.Count);
        Assert.DoesNotContain(host.Log, l => l is "suma" or "Resta");
    }

    /// <summary>
    /// Digits answer their own number, and the keys 0, minus and equal carry on with 10, 11 and 12.
    /// </summary>
    public static TheoryData<Key, int> Keys => new()
    {
        { Key.Digit1, 1 }, { Key.Digit4, 4 }, { Key.Digit9, 9 }, { Key.Digit0, 10 }, { Key.Minus, 11 }, { Key.Equal, 12 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_answers_its_number_and_each_button_shows_its_key(Key key, int answer)
    {
        using var host = Round();
        // Captions count from zero, so the caption of answer 1 is at index 0.
        Assert.Equal(AnswerKeys.Captions[answer - 1], host.TextOf($"buttons/{answer}/Key"));
        // During the count the buttons are off: the key reaches nothing.
        host.PressKey(key);
        Assert.DoesNotContain(host.Log, l => l is "suma" or "Resta");
        Assert.Null(host.Runtime.Events.Selected);
        ToFirstBar(host);
        // Only lines logged after this point belong to the key press: first the number answered,
        // then the verdict.
        var before = host.Log.Count;
        host.PressKey(key);
        var lines = host.Log.Skip(before).ToList();
        Assert.Equal(answer.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[0]);
        Assert.Contains(lines[1], new[] { "suma", "Resta" });
        // Whether the key is right depends on the bar dealt, so either verdict will do, but the
        // score must agree with it: two figures are chosen, hence 2 or -2.
        Assert.Equal(lines[1] == "suma" ? 2 : -2, Score(host));
    }

    [Fact]
    public void A_wrong_answer_shows_the_bars_pulses_for_a_moment_without_holding_the_game()
    {
        using var host = Round(["redonda", "silencio_negra"]);
        ToFirstBar(host);
        // Read before answering, because the answer replaces the bar and the hint has to show the
        // pulses of the old one.
        var pulses = BarPulses(host);
        AnswerWrong(host);
        var hint = host.Get<PulseHint>("pulseHint");
        Assert.Equal(pulses, hint.Shown);
        Assert.True(host["pulseHint"].ActiveSelf);
        Assert.Contains(pulses.ToString(System.Globalization.CultureInfo.InvariantCulture), host.TextOf("pulseHint/Text"), StringComparison.Ordinal);
        // The next bar is already up and answerable.
        Assert.NotEmpty(Bar(host));
        // The right answer is worked out from the new bar and brings the score from -2 back to 0,
        // which shows that the hint does not hold up play.
        AnswerRight(host);
        Assert.Equal(0, Score(host));
        host.Advance(PulseHint.ShowSeconds);
        Assert.False(host["pulseHint"].ActiveSelf);

        // A right answer must not bring the hint back.
        AnswerRight(host);
        Assert.False(host["pulseHint"].ActiveSelf);
    }

    [Fact]
    public void Nothing_after_time_out_changes_the_score_neither_a_press_nor_a_key()
    {
        using var host = Round();
        ToFirstBar(host);
        AnswerRight(host);
        ToTimeOut(host);
        host.RunFrames(1);
        var score = host.TextOf("scoreText");
        var shown = host.TextOf("scorePanel/gameScoreText");
        var lines = host.Log.Count;

        // Taps the places on the screen where the answers are, then tries the keys for the same
        // numbers, so both ways of answering are covered.
        foreach (var n in new[] { 1, 2, 4, 12 }) host.TapAt(host.PointOf(host[$"buttons/{n}"]));
        foreach (var key in new[] { Key.Digit1, Key.Digit2, Key.Digit4, Key.Equal }) host.PressKey(key);

        Assert.Equal(score, host.TextOf("scoreText"));
        Assert.Equal(shown, host.TextOf("scorePanel/gameScoreText"));
        Assert.Empty(Bar(host));
        Assert.DoesNotContain(host.Log.Skip(lines), l => l is "suma" or "Resta");
        Assert.NotEqual("1", host.Runtime.Events.Selected?.Name);

        // The panel's own buttons still work.
        host.Tap("scorePanel/toMenu");
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
    }
}

public class SteadyFrameTests
{
    [Fact]
    public void The_frames_of_a_round_between_answers_allocate_nothing_of_their_own()
    {
        using var host = Round([.. Figures.All.Select(f => f.Name)]);
        ToFirstBar(host);
        // The wrong answer brings up the hint and a new bar, and the 120 frames after it go
        // unmeasured, so the work of that change stays out of the count.
        AnswerWrong(host);
        host.RunFrames(120);

        // With the 120 frames before them these make 420, or 7 seconds, well within the round. The
        // limit comes to 300 * 24 / 2 = 3600 bytes, half of what one small object a frame would
        // take.
        const int frames = 300;
        // The counter covers the current thread only, so what other threads allocate meanwhile
        // does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // An object a frame would be at least 24 bytes a frame; the timer writes its one log line a second.
        Assert.True(allocated < frames * 24 / 2, $"{allocated} bytes over {frames} frames");
    }
}
