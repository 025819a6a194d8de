/*
 * Steers the rocket with the simulated stick and keys and checks three results: where it moves,
 * which parameters its animations receive, and how its pictures respond. PlayerController turns
 * the deflection into movement and parameters, RocketLook holds the limits for tilt and flame, and
 * StayInView keeps the rocket within the camera's view. Each test starts its own round, so the
 * rocket begins at its start position.
 */
using Solfa.Engine;
using Solfa.Game.Game1;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class RocketTests
{
    /// <summary>
    /// Body and flame have separate controllers: the body gets all three parameters, while the
    /// flame is checked for "Vertical" alone.
    /// </summary>
    static (AnimationController Body, AnimationController Flame) Animations(HeadlessHost host) =>
        (host.Get<AnimationController>("player/body"), host.Get<AnimationController>("player/body/flame"));

    [Fact]
    public void At_rest_the_rocket_stays_and_every_parameter_is_zero()
    {
        using var host = Round();
        var start = Rocket(host).Transform.Position;
        host.Advance(1);
        Assert.Equal(start, Rocket(host).Transform.Position);
        var (body, flame) = Animations(host);
        Assert.Equal(0f, body.GetFloat("Horizontal"));
        Assert.Equal(0f, body.GetFloat("Vertical"));
        Assert.Equal(0f, body.GetFloat("Magnitude"));
        Assert.Equal(0f, flame.GetFloat("Vertical"));
    }

    [Theory]
    [InlineData(1f, 0f, 0.5, 4f, 0f)]
    [InlineData(0.6f, 0.8f, 0.25, 1.2f, 1.6f)]
    [InlineData(-1f, 0f, 0.25, -2f, 0f)]
    public void The_rocket_moves_by_the_deflection_times_eight_and_tells_its_animations(float h, float v, double seconds, float dx, float dy)
    {
        using var host = Round();
        // The default is checked on a new controller, then set on the rocket, because the round
        // screen gives it a speed of its own, Game1Screen.RocketSpeed. The expected distances hold
        // for 8 only.
        Assert.Equal(8f, new PlayerController().speed);
        Rocket(host).Get<PlayerController>()!.speed = 8f;
        var start = Rocket(host).Transform.Position;
        host.HoldJoystick(h, v);
        host.Advance(seconds);
        // Distance is deflection × speed × time: for (0.6, 0.8) over 0.25 s that is 0.6 × 8 × 0.25
        // = 1.2 across and 0.8 × 8 × 0.25 = 1.6 up.
        var moved = Rocket(host).Transform.Position - start;
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);

        var (body, flame) = Animations(host);
        Assert.Equal(h, body.GetFloat("Horizontal"));
        Assert.Equal(v, body.GetFloat("Vertical"));
        // Holds for each row because every deflection has length 1, such as √(0.36 + 0.64). A new
        // row with a shorter deflection would need its own expected value.
        Assert.Equal(1f, body.GetFloat("Magnitude"), 5);
        Assert.Equal(v, flame.GetFloat("Vertical"));

        // No inertia: it stops in the frame the stick comes back.
        host.ReleaseJoystick();
        host.RunFrames(1);
        // Taken after the one frame that processes the release, so movement from the held stick
        // cannot blur the comparison.
        var stopped = Rocket(host).Transform.Position;
        host.Advance(0.5);
        Assert.Equal(stopped, Rocket(host).Transform.Position);
        Assert.Equal(0f, body.GetFloat("Magnitude"));
    }

    [Fact]
    public void The_arrow_keys_steer_like_the_stick()
    {
        using var host = Round();
        var start = Rocket(host).Transform.Position;
        host.HoldKey(Key.Up);
        host.Advance(0.25);
        host.ReleaseKey(Key.Up);
        // Lets the released key take effect before the position is read. The range below leaves
        // room for about one frame more than 0.25 s.
        host.RunFrames(1);
        // A quarter of a second at the screen's speed.
        Assert.InRange(Rocket(host).Transform.Position.Y - start.Y, Game1Screen.RocketSpeed * 0.24f, Game1Screen.RocketSpeed * 0.27f);
    }

    [Fact]
    public void The_pictures_lean_stretch_and_flare_with_the_parameters()
    {
        using var host = Round();
        var body = host["player/body"].Transform;
        var flame = host["player/body/flame"].Transform;
        // Read before any steering and checked only at the end, when the flame has been through
        // climbing and sinking.
        var restFlame = flame.LocalScale.Y;

        host.HoldJoystick(1, 0);
        // The pictures ease towards their pose, so each one gets 0.4 s to settle. That is why the
        // checks use ranges, such as 80 to 100 % of the full tilt.
        host.Advance(0.4);
        // Leaning into a right turn (clockwise) and stretched by the thrust.
        Assert.InRange(body.LocalRotation, -RocketLook.MaxTilt, -RocketLook.MaxTilt * 0.8f);
        Assert.True(body.LocalScale.Y > 1.05f);

        host.HoldJoystick(0, 1);
        host.Advance(0.4);
        Assert.InRange(body.LocalRotation, -2f, 2f);
        Assert.True(flame.LocalScale.Y > 1.1f, $"climbing flame {flame.LocalScale.Y}");

        host.HoldJoystick(0, -1);
        host.Advance(0.4);
        Assert.True(flame.LocalScale.Y < 0.5f, $"sinking flame {flame.LocalScale.Y}");

        host.ReleaseJoystick();
        host.Advance(0.6);
        // The resting flame is not quite still, so it may lie up to 0.15 either side of FlameIdle.
        Assert.InRange(flame.LocalScale.Y, RocketLook.FlameIdle - 0.15f, RocketLook.FlameIdle + 0.15f);
        Assert.InRange(restFlame, 0f, 1.3f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void The_rocket_stops_at_each_edge_of_the_view(float h, float v)
    {
        using var host = Round();
        var stay = Rocket(host).Get<StayInView>()!;
        host.HoldJoystick(h, v);
        // Held far longer than the way to the edge takes, so the rocket has been pushed against
        // its limit for many frames.
        host.Advance(5);
        var p = Rocket(host).Transform.Position;
        var cam = host.Runtime.MainCamera()!;
        var c = cam.Transform.Position;
        // The camera stores only half its height; half its width follows from the design screen's
        // proportions.
        var halfW = cam.HalfHeight * Screen.DesignWidth / Screen.DesignHeight;
        // Left and right share one margin, while top and bottom each have their own. The expected
        // stops are derived from the component's values, so changing a margin does not break the
        // test.
        var (left, right) = (c.X - halfW + stay.marginX, c.X + halfW - stay.marginX);
        var (bottom, top) = (c.Y - cam.HalfHeight + stay.marginBottom, c.Y + cam.HalfHeight - stay.marginTop);
        // Held against one edge, the rocket rests exactly on it; across, it has not moved.
        if (h > 0) Assert.Equal(right, p.X, 3);
        if (h < 0) Assert.Equal(left, p.X, 3);
        if (v > 0) Assert.Equal(top, p.Y, 3);
        if (v < 0) Assert.Equal(bottom, p.Y, 3);
        if (h == 0) Assert.Equal(Game1Screen.RocketStart.X, p.X, 3);
        if (v == 0) Assert.Equal(Game1Screen.RocketStart.Y, p.Y, 3);
    }

    [Fact]
    public void The_rocket_cannot_leave_the_screen()
    {
        using var host = Round();
        // Pushes both axes at once into the top right corner, then the opposite one, so limiting
        // one axis must not release the other.
        host.HoldJoystick(1, 1);
        host.Advance(4);
        var p = Rocket(host).Transform.Position;
        var cam = host.Runtime.MainCamera()!;
        // Checked in screen pixels rather than world units, independently of the margins used in
        // the edge test.
        var corner = cam.WorldToScreen(p);
        Assert.InRange(corner.X, 0, Screen.DesignWidth);
        Assert.InRange(corner.Y, 0, Screen.DesignHeight);
        host.HoldJoystick(-1, -1);
        host.Advance(4);
        corner = cam.WorldToScreen(Rocket(host).Transform.Position);
        Assert.InRange(corner.X, 0, Screen.DesignWidth);
        Assert.InRange(corner.Y, 0, Screen.DesignHeight);
    }
}
