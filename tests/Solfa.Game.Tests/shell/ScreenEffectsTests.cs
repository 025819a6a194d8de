/*
 * Checks the timed effects of the screens: the splash logo, fading interface groups, blinking
 * stars and tapped clouds. Most tests build a small screen of their own through Screen, advance
 * the host by exact times and read alpha, size or play counts on either side of each limit; a few
 * frames of margin absorb the rounding of time to whole frames. The others run the same effects on
 * the real Login, MainMenu and Game3 screens. All of it depends on scaled time, so a time scale of
 * 0 must hold every effect still.
 */
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Tests.Shell;

public class ScreenEffectsTests
{
    /// <summary>The game installed with one more screen, built by <paramref name="layout"/>, loaded.</summary>
    static HeadlessHost Screen(Action<ScreenBuilder> layout)
    {
        // The host is created without a screen, so the layout can be registered before Start asks
        // for it by name. Whoever calls Screen disposes the host.
        var host = GameHosts.Create();
        host.Runtime.Screens.Register("Effects", layout);
        host.Start("Effects");
        return host;
    }

    /// <summary>
    /// The material colour is white, so the fade test can tell that only alpha changes.
    /// </summary>
    static Entity Logo(float alpha) =>
        new Entity("logo").With(new Sprite { MaterialColor = Color.White.WithAlpha(alpha) });

    /// <summary>
    /// Alpha falls by 1 per second whatever it starts from, so the length of the fade equals the
    /// starting alpha: 1.0 takes one second and 0.5 takes half a second.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0)]
    [InlineData(0.5f, 0.5)]
    public void The_logo_waits_four_seconds_then_fades_out_by_the_frame_time_and_is_hidden(float alpha, double fadeSeconds)
    {
        using var host = Screen(s =>
        {
            var logo = Logo(alpha);
            s.Add(logo);
            s.Add(new Entity("fader").With(new LogoFade { logo = logo }));
        });
        var sprite = host.Get<Sprite>("logo");
        // Stops three frames before the fade may begin, where alpha must still be exactly the
        // starting one.
        host.Advance(4 - 3 * HeadlessHost.FrameSeconds);
        Assert.Equal(alpha, sprite.MaterialColor.A);

        // The three frames held back are added again, which lands halfway through the fade: for
        // alpha 0.5 that is 4.25 seconds, with about 0.25 left.
        host.Advance(fadeSeconds / 2 + 3 * HeadlessHost.FrameSeconds);
        Assert.InRange(sprite.MaterialColor.A, alpha / 2 - 0.05f, alpha / 2 + 0.05f);
        Assert.Equal((1f, 1f, 1f), (sprite.MaterialColor.R, sprite.MaterialColor.G, sprite.MaterialColor.B));
        Assert.True(host["logo"].ActiveSelf);

        // Stops four frames before the end of the fade; the six frames that follow go two past it,
        // so the logo is hidden between the two checks.
        host.Advance(fadeSeconds / 2 - 4 * HeadlessHost.FrameSeconds);
        Assert.True(host["logo"].ActiveSelf);
        host.Advance(6 * HeadlessHost.FrameSeconds);
        Assert.False(host["logo"].ActiveSelf);
    }

    /// <summary>
    /// FadeUI waits five seconds and then lowers alpha by 0.5 per second. A group already at 0 has
    /// nothing to fade and is done as soon as the wait ends; one at 1 needs two seconds more.
    /// </summary>
    [Fact]
    public void A_group_at_alpha_zero_stops_taking_presses_right_after_five_seconds_and_an_opaque_one_fades_in_two()
    {
        using var host = Screen(s => s.Add(Ui.Canvas("Canvas").Kids(
            new Entity("clear").With(new UiRect(0, 0, 100, 100)).With(new CanvasGroup { Alpha = 0, BlocksRaycasts = true }).With(new FadeUI()),
            new Entity("opaque").With(new UiRect(200, 0, 100, 100)).With(new CanvasGroup()).With(new FadeUI()))));
        var clear = host.Get<CanvasGroup>("Canvas/clear");
        var opaque = host.Get<CanvasGroup>("Canvas/opaque");

        host.Advance(5 - 3 * HeadlessHost.FrameSeconds);
        Assert.True(clear.Interactable);
        Assert.Equal(1f, opaque.Alpha);
        // Three frames short plus four is one frame past the five seconds.
        host.Advance(4 * HeadlessHost.FrameSeconds);
        Assert.False(clear.Interactable);
        // The end of a fade turns off Interactable only; BlocksRaycasts keeps the value the layout
        // gave it.
        Assert.True(clear.BlocksRaycasts);
        Assert.Equal(0f, clear.Alpha);

        // One second at 0.5 per second leaves the opaque group near 0.5; the 1.1 seconds after
        // that take it past its end.
        host.Advance(1);
        Assert.InRange(opaque.Alpha, 0.45f, 0.55f);
        Assert.True(opaque.Interactable);
        host.Advance(1.1);
        Assert.False(opaque.Interactable);
    }

    [Fact]
    public void A_second_fade_runs_beside_the_first_and_the_two_fade_twice_as_fast()
    {
        using var host = Screen(s => s.Add(Ui.Canvas("Canvas").Kids(
            new Entity("panel").With(new UiRect(0, 0, 100, 100)).With(new CanvasGroup()).With(new FadeUI()))));
        // FadeUI starts one run by itself, so this call adds a second. Each takes 0.5 per second,
        // together 1 per second: about 0.5 is left at 5.5 seconds and nothing at 6.1.
        host.Get<FadeUI>("Canvas/panel").fade();
        var group = host.Get<CanvasGroup>("Canvas/panel");
        host.Advance(5.5);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        host.Advance(0.6);
        Assert.False(group.Interactable);
    }

    /// <summary>The scaled times at which each star of the screen blinked, over <paramref name="seconds"/>.</summary>
    static Dictionary<string, List<double>> Blinks(HeadlessHost host, double seconds)
    {
        // A blink is noticed by a star's PlayCount changing from one frame to the next, so the
        // times are exact only to a frame. Paths serve as dictionary keys, so two stars with the
        // same path would make ToDictionary throw.
        var stars = new List<(string Path, Animation Anim)>();
        host.Runtime.ForEachComponent<Blinkstars>(b => stars.Add((b.Entity.Path, b.Entity.Require<Animation>())));
        Assert.NotEmpty(stars);
        var counts = stars.ToDictionary(s => s.Path, s => s.Anim.PlayCount);
        var times = stars.ToDictionary(s => s.Path, _ => new List<double>());
        // Times are counted from here, not from the start of the host.
        var start = host.Runtime.Time.Now;
        for (var f = 0; f < (int)(seconds / HeadlessHost.FrameSeconds); f++)
        {
            host.RunFrames(1);
            foreach (var (path, anim) in stars)
            {
                if (anim.PlayCount == counts[path]) continue;
                counts[path] = anim.PlayCount;
                // A changed count must come from the blink clip, not from another clip on the same
                // star.
                Assert.Equal("stars", anim.LastPlayed);
                times[path].Add(host.Runtime.Time.Now - start);
            }
        }
        return times;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Login")]
    public void Each_star_blinks_first_between_five_and_ten_seconds_then_at_that_same_period_and_not_in_step(string screen)
    {
        using var host = GameHosts.Create(screen);
        var periods = new List<float>();
        host.Runtime.ForEachComponent<Blinkstars>(b => periods.Add(b.Period));
        // With the longest period of ten seconds the third blink falls at 30, so 31 seconds give
        // each star at least three.
        var blinks = Blinks(host, 31);

        foreach (var (star, times) in blinks)
        {
            Assert.True(times.Count >= 3, $"{star} blinked {times.Count} times");
            // The first blink comes after one full period, so its time also serves as the expected
            // gap between later blinks.
            var first = times[0];
            Assert.InRange(first, 5 - 0.1, 10 + 0.1);
            // Both ends of a gap are rounded to a frame, so a gap may differ from the first time
            // by about one frame; 1.5 leaves room for that.
            for (var i = 1; i < times.Count; i++)
                Assert.InRange(times[i] - times[i - 1], first - 1.5 * HeadlessHost.FrameSeconds, first + 1.5 * HeadlessHost.FrameSeconds);
        }
        Assert.All(periods, p => Assert.InRange(p, 5f, 10f));
        // More than half of the periods must differ: with ten stars, at least six distinct values.
        Assert.True(periods.Distinct().Count() > periods.Count / 2, "the stars blink in step");
    }

    [Fact]
    public void A_star_grows_and_brightens_while_it_blinks_and_comes_back_to_rest()
    {
        using var host = Screen(s => s.Add(Ui.Canvas("Canvas").Kids(Effects.Star("star", 100, 100, 40))));
        var rect = host.Get<UiRect>("Canvas/star");
        var image = host.Get<Image>("Canvas/star");
        var rest = image.Tint.A;
        host.Get<Animation>("Canvas/star").Play("stars");
        // 0.35 seconds falls in the middle of the blink, where the star, 40 wide at rest, must be
        // more than 60 wide.
        host.Advance(0.35);
        Assert.True(rect.Width > 60, $"width {rect.Width}");
        Assert.True(image.Tint.A > rest);
        // It grows about its centre.
        Assert.Equal(120, rect.X + rect.Width / 2, 1);
        // At 0.95 seconds in total the clip is over, and position, size and alpha must be back
        // where they began.
        host.Advance(0.6);
        Assert.Equal((100f, 100f, 40f, 40f), (rect.X, rect.Y, rect.Width, rect.Height));
        Assert.Equal(rest, image.Tint.A, 3);
    }

    /// <summary>
    /// Both clips move Y by -20 and back to 0 within 0.6 seconds, so a cloud ends where it started.
    /// They differ in name, which lets LastPlayed tell which cloud's clip ran.
    /// </summary>
    static readonly Clip Bounce = new("cloudg3_1tap", new Track(Channel.PositionY, new Keyframe(0, 0), new Keyframe(0.3f, -20), new Keyframe(0.6f, 0)));
    static readonly Clip Bounce2 = new("tap2", new Track(Channel.PositionY, new Keyframe(0, 0), new Keyframe(0.3f, -20), new Keyframe(0.6f, 0)));

    [Fact]
    public void Tapping_a_cloud_twice_plays_its_clip_each_time_on_the_interface_and_in_the_world()
    {
        using var host = Screen(s =>
        {
            // The cloud in the world is tapped through a camera and a BoxCollider, the one on the
            // interface through its UiRect and TapArea, so both ways of taking a tap are covered.
            s.Add(new Entity("Main Camera").With(new Camera { HalfHeight = 5 }));
            var uiAnim = new Animation().With(Bounce);
            s.Add(Ui.Canvas("Canvas").Kids(new Entity("cloud1").With(new UiRect(100, 100, 200, 100)).With(new TapArea()).With(uiAnim)
                .With(new CloudTap { cloud1 = uiAnim })));
            var worldAnim = new Animation().With(Bounce2);
            s.Add(new Entity("cloud2").At(4, 3).With(new BoxCollider { Size = new(2, 1) }).With(worldAnim).With(new Cloud2Tap { cloud2 = worldAnim }));
        });
        var first = host.Get<Animation>("Canvas/cloud1");
        var second = host.Get<Animation>("cloud2");

        host.Tap("Canvas/cloud1");
        // The second tap falls 0.1 seconds into a clip of 0.6, so it must start the clip again
        // while the first play is still running.
        host.Advance(0.1);
        host.Tap("Canvas/cloud1");
        host.Tap("cloud2");
        host.Tap("cloud2");

        Assert.Equal((2, "cloudg3_1tap"), (first.PlayCount, first.LastPlayed));
        Assert.Equal((2, "tap2"), (second.PlayCount, second.LastPlayed));
        // One second outlasts the clips, so both clouds must be back at their starting heights,
        // with no offset left by the interrupted plays.
        host.Advance(1);
        Assert.Equal(100f, host.Get<UiRect>("Canvas/cloud1").Y);
        Assert.Equal(3f, host["cloud2"].Transform.Position.Y, 4);
        // A cloud is decoration: the keyboard never stops on it.
        host.PressKey(Key.Tab);
        Assert.Null(host.Runtime.Events.FocusedControl);
    }

    [Fact]
    public void On_the_game_3_screen_two_taps_on_each_cloud_play_its_clip_twice_and_no_cloud_lies_over_a_control()
    {
        using var host = GameHosts.Create("MainMenu");
        host.Start("Game3");
        var first = host.Get<Animation>("Canvas/cloud1");
        var second = host.Get<Animation>("Canvas/cloud2");

        host.Tap("Canvas/cloud1");
        host.Tap("Canvas/cloud1");
        host.Tap("Canvas/cloud2");
        host.Tap("Canvas/cloud2");

        Assert.Equal((2, "cloudg3_1tap"), (first.PlayCount, first.LastPlayed));
        Assert.Equal((2, "tap2"), (second.PlayCount, second.LastPlayed));
        // In the sky's margins: a cloud overlapping a note key or a score slot would eat its taps.
        var clouds = new[] { host.Get<UiRect>("Canvas/cloud1").ScreenRect, host.Get<UiRect>("Canvas/cloud2").ScreenRect };
        var controls = new List<(string, (float X, float Y, float W, float H))>();
        // Hidden buttons take no taps and are left out; the score slots are added by name below.
        host.Runtime.ForEachComponent<Button>(b =>
        {
            if (b.Entity.ActiveInHierarchy) controls.Add((b.Entity.Path, b.Entity.Require<UiRect>().ScreenRect));
        });
        for (var i = 0; i < Solfa.Game.Game3.Game3Screen.Slots; i++)
            controls.Add(($"slot{i}", host.Get<UiRect>($"Canvas/slots/slot{i}").ScreenRect));
        Assert.NotEmpty(controls);
        foreach (var cloud in clouds)
            foreach (var (path, rect) in controls)
                Assert.False(Overlap(cloud, rect), $"a cloud lies over {path}");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one from X 0 to 10
    /// and one starting at X 10 give 10 &lt; 10, which is false.
    /// </summary>
    static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void While_the_time_scale_is_0_no_effect_advances()
    {
        using var host = Screen(s =>
        {
            var logo = Logo(1);
            s.Add(logo);
            s.Add(new Entity("fader").With(new LogoFade { logo = logo }));
            var anim = new Animation().With(Bounce);
            s.Add(Ui.Canvas("Canvas").Kids(
                new Entity("panel").With(new UiRect(0, 0, 100, 100)).With(new CanvasGroup()).With(new FadeUI()),
                Effects.Star("star", 300, 100),
                new Entity("cloud1").With(new UiRect(500, 100, 200, 100)).With(new TapArea()).With(anim).With(new CloudTap { cloud1 = anim })));
        });
        // The scale is set before any frame has brought an effect to its start, so the values
        // below are the untouched starting ones.
        host.Runtime.Time.Scale = 0;
        host.Tap("Canvas/cloud1");
        // Thirty seconds would outlast the logo's wait of four, the panel's five and a star's
        // longest period of ten.
        host.Advance(30);

        Assert.Equal(1f, host.Get<Sprite>("logo").MaterialColor.A);
        Assert.True(host["logo"].ActiveSelf);
        Assert.Equal(1f, host.Get<CanvasGroup>("Canvas/panel").Alpha);
        Assert.Equal(0, host.Get<Animation>("Canvas/star").PlayCount);
        // The tap is still taken and its clip started, but the clip stays at its first keyframe,
        // so Y does not move.
        Assert.Equal("cloudg3_1tap", host.Get<Animation>("Canvas/cloud1").Playing);
        Assert.Equal(100f, host.Get<UiRect>("Canvas/cloud1").Y);

        host.Runtime.Time.Scale = 1;
        // Six seconds of running time cover the logo's four plus one of fading, and take the panel
        // one second into its fade.
        host.Advance(6);
        Assert.False(host["logo"].ActiveSelf);
        Assert.True(host.Get<CanvasGroup>("Canvas/panel").Alpha < 1);
    }

    [Fact]
    public void The_first_screen_opens_under_the_splash_which_fades_over_the_menu_and_never_comes_back()
    {
        using var host = GameHosts.Create("Login");
        var logo = host["Splash/Frame/SplashLogo"];
        Assert.True(logo.ActiveInHierarchy);
        // The splash takes no presses: the offline button under it works at once.
        host.Tap("Canvas/Offline");
        host.RunFrames(2);
        Assert.Equal("MainMenu", host.Runtime.CurrentScreen);
        Assert.True(logo.ActiveInHierarchy);

        host.Advance(5.2);
        Assert.False(logo.ActiveSelf);
        host.Start("Login");
        // The splash is a root of its own that stays through screen changes; coming back to Login
        // must neither add a second one nor show the logo again.
        Assert.Single(host.Runtime.Roots, r => r.Name == "Splash");
        Assert.False(host["Splash/Frame/SplashLogo"].ActiveSelf);
    }

    [Fact]
    public void The_menu_hint_fades_five_seconds_after_each_visit_to_the_menu()
    {
        using var host = GameHosts.Create("MainMenu");
        var hint = host.Get<CanvasGroup>("Backdrop/KeysHint");
        Assert.Equal(1f, hint.Alpha);
        // Five seconds of waiting and two of fading, with 0.2 to spare.
        host.Advance(7.2);
        Assert.Equal(0f, hint.Alpha, 3);
        Assert.False(hint.Interactable);

        host.Start("Login");
        host.Start("MainMenu");
        // The hint is looked up again because each visit to the menu must show a fresh one; the
        // group held above has already faded.
        Assert.Equal(1f, host.Get<CanvasGroup>("Backdrop/KeysHint").Alpha);
    }
}
