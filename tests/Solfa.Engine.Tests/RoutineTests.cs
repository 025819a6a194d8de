/*
 * Checks routines, which are iterators that yield waits, and keyframe animation, both against a
 * headless host whose frames the tests run by hand. Most routine tests start the same scripted
 * iterator on a small component and read its list of steps: one entry means it is still waiting,
 * two that it has resumed. Setting the time scale to zero separates scaled waits and clips, which
 * stand still, from real-time waits, which go on. Frame counts rest on 60 frames to a second.
 */
namespace Solfa.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Gives the tests a public way to start a routine owned by this component, and keeps the step
    /// list beside it.
    /// </summary>
    sealed class Runner : Component
    {
        public List<string> Steps { get; } = [];
        public Routine Run(IEnumerator<Wait> r) => StartRoutine(r);
    }

    /// <summary>
    /// An iterator's body does not run until it is advanced, so "first" proves that a step was
    /// taken. The time comes as a function and is read on resuming, not at the start.
    /// </summary>
    static IEnumerator<Wait> Scripted(List<string> steps, Func<Time> time, Wait wait)
    {
        steps.Add("first");
        yield return wait;
        steps.Add($"after {time().FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var runner = host.Get<Runner>("r");
        runner.Run(Scripted(runner.Steps, () => host.Runtime.Time, Wait.Seconds(1)));
        Assert.Equal(["first"], runner.Steps);
    }

    [Fact]
    public void A_scaled_wait_ends_at_the_first_frame_at_or_after_its_time_and_stands_still_at_scale_zero()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var runner = host.Get<Runner>("r");
        var t = host.Runtime.Time;
        var startFrame = t.FrameCount;
        runner.Run(Scripted(runner.Steps, () => t, Wait.Seconds(1.5)));

        t.Scale = 0;
        // Five seconds are 300 frames. They raise FrameCount but add nothing to the wait, hence
        // the 300 in the last assertion.
        host.Advance(5);
        Assert.Single(runner.Steps);

        t.Scale = 1;
        // 1.5 s is 90 frames: after 89 about 1.483 s have passed and the routine must still wait;
        // the next frame ends it.
        host.RunFrames(89);
        Assert.Single(runner.Steps);
        host.RunFrames(1);
        Assert.Equal($"after {startFrame + 300 + 90}", runner.Steps[1]);
    }

    [Fact]
    public void Stopping_a_components_routines_stops_all_of_its_own_and_no_other()
    {
        using var host = Hosts.With(s => { s.Add(new Entity("a").With(new Runner())); s.Add(new Entity("b").With(new Runner())); });
        var a = host.Get<Runner>("a");
        var b = host.Get<Runner>("b");
        var t = host.Runtime.Time;
        var waiting = a.Run(Scripted(a.Steps, () => t, Wait.Seconds(0.5)));
        host.RunFrames(1);
        // One already running, one started in the same frame as the stop.
        var fresh = a.Run(Scripted(a.Steps, () => t, Wait.Seconds(0.5)));
        var other = b.Run(Scripted(b.Steps, () => t, Wait.Seconds(0.5)));
        a.StopAllRoutines();
        // One second is twice the wait, so a routine that had survived the stop would have added
        // its "after" step by now.
        host.Advance(1);
        Assert.False(waiting.IsRunning);
        Assert.False(fresh.IsRunning);
        Assert.Equal(["first", "first"], a.Steps);
        Assert.Equal(2, b.Steps.Count);
        // This one was not stopped: it ended by itself after its second step, as the count above
        // shows.
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void A_real_wait_runs_while_the_time_scale_is_zero()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var runner = host.Get<Runner>("r");
        host.Runtime.Time.Scale = 0;
        runner.Run(Scripted(runner.Steps, () => host.Runtime.Time, Wait.RealSeconds(1)));
        host.Advance(1);
        Assert.Equal(2, runner.Steps.Count);
    }

    [Fact]
    public void Until_is_tested_once_per_frame_and_a_routine_ends_with_its_entity()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var runner = host.Get<Runner>("r");
        var tests = 0;
        var flag = false;
        runner.Run(Scripted(runner.Steps, () => host.Runtime.Time, Wait.Until(() => { tests++; return flag; })));
        host.RunFrames(3);
        // Three frames give three tests, so the start call itself does not evaluate the condition.
        Assert.Equal(3, tests);

        host.Runtime.Destroy(runner.Entity);
        host.RunFrames(1);
        // Raised only after the entity is gone: a routine still alive would now resume and add a
        // second step.
        flag = true;
        host.RunFrames(2);
        Assert.Single(runner.Steps);
    }

    [Fact]
    public void Frame_time_is_clamped_so_a_stall_does_not_teleport_motion()
    {
        using var host = Hosts.With(s => s.Add("x"));
        host.Runtime.Step(3.0);
        // Delta is a float, so the limit is cast to the same precision for an exact comparison.
        Assert.Equal((float)Time.MaxFrameSeconds, host.Runtime.Time.Delta);
    }
}

public class AnimationTests
{
    [Fact]
    public void A_clip_plays_by_name_in_scaled_time_and_returns_its_entity_to_where_it_started()
    {
        // The position track is an offset from where the entity stands: at 0.5 s its value 1 is
        // added to the starting y of 1, giving 2. Red is halfway from 1 to 0.5, so 0.75.
        using var host = Hosts.With(s => s.Add(new Entity("cloud").At(2, 1)
            .With(new Sprite())
            .With(new Animation().With(new Clip("tap",
                new Track(Channel.PositionY, new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)),
                new Track(Channel.Red, new Keyframe(0, 1), new Keyframe(1, 0.5f)))))));
        var anim = host.Get<Animation>("cloud");
        anim.Play("tap");

        host.Advance(0.5);
        Assert.Equal(2f, host["cloud"].Transform.LocalPosition.Y, 2);
        Assert.Equal(0.75f, host.Get<Sprite>("cloud").Tint.R, 2);

        host.Runtime.Time.Scale = 0;
        // Two seconds would outlast the one-second clip if it ran in real time.
        host.Advance(2);
        Assert.Equal("tap", anim.Playing);

        host.Runtime.Time.Scale = 1;
        // Half a second of the clip is left, so this runs past its end, where the offset is 0 and
        // y is back at 1.
        host.Advance(1);
        Assert.Null(anim.Playing);
        Assert.Equal(1f, host["cloud"].Transform.LocalPosition.Y, 3);
        Assert.Equal(1, anim.PlayCount);
    }
}
