using Solfa.Engine;
using Solfa.Game.Game1;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class CatchTests
{
    const string Coin = "Sounds/coin", Error = "Sounds/error2";

    /// <summary>A round at "3" points with the rocket's nose in a band of the staff (or below the staff).</summary>
    static HeadlessHost RoundAt(string score, string? band)
    {
        var host = Round(["do", "re"]);
        host.Get<Engine.UI.Text>("Score").Value = score;
        if (band != null) NoseAt(host, 0, BandOf(band));
        return host;
    }

    [Theory]
    // caught in its own band: +1, coin
    [InlineData("do", "do", "3", "4", Coin, "RIGTH")]
    [InlineData("sol", "sol", "0", "1", Coin, "RIGTH")]
    // touched in another band: −1, error, never below 0
    [InlineData("re", "do", "3", "2", Error, "FAIL")]
    [InlineData("re", "do", "0", "0", Error, "FAIL")]
    [InlineData("si", "la", "12", "11", Error, "FAIL")]
    public void A_note_on_the_rocket_scores_by_the_rocket_band(string band, string note, string before, string after, string sound, string line)
    {
        using var host = RoundAt(before, band);
        Assert.Equal(band, Rocket(host).Tag);
        var coins = SoundCount(host, Coin);
        var errors = SoundCount(host, Error);

        DropOnRocket(host, note);

        Assert.Equal(after, host.TextOf("Score"));
        Assert.Contains(line, host.Log);
        Assert.Equal(sound == Coin ? coins + 1 : coins, SoundCount(host, Coin));
        Assert.Equal(sound == Error ? errors + 1 : errors, SoundCount(host, Error));
        Assert.Contains(host.Sounds, s => s.Clip == sound && s.Scale == 0.3f && s.Volume == 0.2f);
        // A note counts once: it is gone after its contact.
        Assert.Empty(FallingNotes(host));
        host.RunFrames(10);
        Assert.Equal(after, host.TextOf("Score"));
    }

    [Theory]
    // Beside the top half of the body, level with its middle: the note visibly touches the rocket.
    [InlineData(0.75f, 0.3f, true)]
    [InlineData(-0.75f, 0.6f, true)]
    // Just over the nose tip.
    [InlineData(0f, 1.4f, true)]
    // Beside the lower half (fins and flame) and clear of the side: no contact.
    [InlineData(0.75f, -0.6f, false)]
    [InlineData(0.95f, 0.3f, false)]
    public void A_note_that_touches_the_top_half_of_the_rocket_is_caught(float dx, float dy, bool caught)
    {
        using var host = RoundAt("3", "la");
        var template = host.Runtime.Resources.Template(Notes.La.TemplatePath)!;
        var centre = Rocket(host).Transform.Position;
        host.Runtime.Instantiate(template, centre + new System.Numerics.Vector3(dx, dy, 0));
        host.RunFrames(1);
        Assert.Equal(caught ? "4" : "3", host.TextOf("Score"));
        Assert.Equal(caught, host.Log.Contains("RIGTH"));
    }

    [Theory]
    [InlineData("do")]
    [InlineData("re")]
    [InlineData("mi")]
    [InlineData("fa")]
    [InlineData("sol")]
    [InlineData("la")]
    [InlineData("si")]
    public void Every_band_of_the_staff_names_its_own_note(string note)
    {
        using var host = RoundAt("0", band: null);
        NoseAt(host, 0, BandOf(note));
        Assert.Equal(note, Rocket(host).Tag);
        Assert.Equal(Notes.ByName(note)!.Label, host.TextOf("helpText"));
    }

    [Fact]
    public void A_catch_is_cheered_by_twinkles_that_fade_away()
    {
        using var host = RoundAt("0", "la");
        DropOnRocket(host, "la");
        host.RunFrames(1);
        var twinkles = host.Runtime.Roots.Count(r => r.Name == "twinkle");
        Assert.Equal(8, twinkles);
        Assert.True(host.Get<Engine.UI.Text>("Score").Size > 56);
        host.Advance(1);
        Assert.DoesNotContain(host.Runtime.Roots, r => r.Name == "twinkle");
        Assert.Equal(56, host.Get<Engine.UI.Text>("Score").Size, 3);
    }

    [Fact]
    public void Before_the_rocket_enters_any_band_every_touch_is_a_wrong_catch()
    {
        using var host = RoundAt("3", band: null);
        Assert.Equal("Player", Rocket(host).Tag);
        DropOnRocket(host, "do");
        Assert.Equal("2", host.TextOf("Score"));
        Assert.Contains("FAIL", host.Log);
    }

    [Fact]
    public void A_note_that_reaches_the_bottom_is_a_miss_without_penalty()
    {
        using var host = RoundAt("3", "mi");
        // Out of the way of the falling note.
        NoseAt(host, 7.5f, BandOf("mi"));
        host.Advance(2.05);
        var note = Assert.Single(FallingNotes(host));
        var x = note.Transform.Position.X;
        Assert.True(Math.Abs(x - 7.5f) > 1.5f, "the note must not fall on the rocket");

        Assert.True(host.RunUntil(() => FallingNotes(host).Count == 0 || note.Entity.IsDestroyed, maxGameSeconds: 20));
        Assert.Contains("LIMIT", host.Log);
        Assert.Equal(1, SoundCount(host, Error));
        Assert.Equal("3", host.TextOf("Score"));
        Assert.DoesNotContain("FAIL", host.Log);
    }

    [Fact]
    public void Notes_pass_through_the_staff_bands_and_one_another_without_a_contact()
    {
        using var host = RoundAt("0", "mi");
        NoseAt(host, 8f, BandOf("mi"));
        var template = host.Runtime.Resources.Template("DO")!;
        host.Runtime.Instantiate(template, new System.Numerics.Vector3(-2, 2, 0));
        host.Runtime.Instantiate(template, new System.Numerics.Vector3(-2, 2.2f, 0));
        // Through every band of the staff, down to just above the limit.
        host.Advance(6);
        Assert.Equal(2, FallingNotes(host).Count(n => n.Transform.Position.X == -2));
        Assert.Equal("mi", Rocket(host).Tag);
        Assert.DoesNotContain("FAIL", host.Log);
        Assert.DoesNotContain("LIMIT", host.Log);
    }

    [Fact]
    public void A_note_that_touches_the_rocket_and_the_limit_at_once_counts_once()
    {
        using var host = RoundAt("3", "do");
        // Let the rocket down to the limit, out of the band's reach but still carrying "do".
        Rocket(host).Get<StayInView>()!.Enabled = false;
        Rocket(host).Transform.LocalPosition = new System.Numerics.Vector3(0, Game1Screen.LimitY - Game1Screen.DetectorOffset.Y + 0.3f, 0);
        host.RunFrames(1);
        Assert.Equal("do", Rocket(host).Tag);
        DropOnRocket(host, "do");
        // Whichever contact comes first decides; the other one is not counted as well.
        Assert.Equal(1, SoundCount(host, Coin) + SoundCount(host, Error));
        Assert.Equal(1, host.Log.Count(l => l is "RIGTH" or "LIMIT"));
        Assert.Equal(host.Log.Contains("RIGTH") ? "4" : "3", host.TextOf("Score"));
    }

    [Fact]
    public void The_rocket_keeps_the_band_it_entered_last()
    {
        using var host = RoundAt("0", "do");
        Assert.Equal("do", Rocket(host).Tag);
        Assert.Equal("DO", host.TextOf("helpText"));

        // Up until the nose reaches into the re band while still touching do.
        NoseAt(host, 0, BandOf("do") + 0.25f);
        Assert.Equal("re", Rocket(host).Tag);
        Assert.Equal("RE", host.TextOf("helpText"));

        // A little back down: still touching do, but no new contact with do begins.
        NoseAt(host, 0, BandOf("do") + 0.2f);
        Assert.Equal("re", Rocket(host).Tag);
        Assert.Equal("RE", host.TextOf("helpText"));

        // Leaving re altogether and coming back into do is a new contact.
        NoseAt(host, 0, BandOf("do") - 0.6f);
        NoseAt(host, 0, BandOf("do"));
        Assert.Equal("do", Rocket(host).Tag);
    }
}
