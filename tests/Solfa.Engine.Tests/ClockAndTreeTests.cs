/*
 * Tests the engine's clocks, its routines and its entity transforms. The clock and routine tests
 * build a small headless scene, note the clock or frame count, run a known stretch of time and
 * compare the difference. Routines are iterators that log their steps into a list the test holds,
 * which shows how far they got before a stop or a destroy. The transform tests mostly need no host
 * and compare positions with Near.
 */
using System.Numerics;

namespace Solfa.Engine.Tests;

/// <summary>The real-time clock, the clamps, routines that outlive their entity, and transforms in a tree.</summary>
public class ClockTests
{
    sealed class Runner : Component
    {
        public Routine Run(IEnumerator<Wait> r) => StartRoutine(r);
    }

    /// <summary>
    /// Logs the frame on which each wait ended. Both delegates are called inside the loop: wait
    /// gives a new wait for each round, and frame is read after the resume, not when the routine
    /// starts.
    /// </summary>
    static IEnumerator<Wait> Ticks(List<long> at, Func<long> frame, int count, Func<Wait> wait)
    {
        for (var i = 0; i < count; i++)
        {
            yield return wait();
            at.Add(frame());
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void Chained_real_second_waits_end_every_60_frames_whatever_the_time_scale(float scale)
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var time = host.Runtime.Time;
        time.Scale = scale;
        var at = new List<long>();
        var start = time.FrameCount;
        // At 60 frames a second the first wait should end at start + 60 and the sixteenth at start
        // + 960, the last frame that Advance runs. The waits are chained, so one that ended a
        // frame late would push the later entries along too.
        host.Get<Runner>("r").Run(Ticks(at, () => time.FrameCount, 16, () => Wait.RealSeconds(1)));

        host.Advance(16);

        // Sixteen seconds of countdown, no frame early or late, even after 960 frames of rounding.
        Assert.Equal(Enumerable.Range(1, 16).Select(i => start + i * 60L), at);
        Assert.Equal(16.0, time.RealNow - (start * HeadlessHost.FrameSeconds), 9);
    }

    [Fact]
    public void The_headless_clock_advances_exactly_one_fixed_step_per_frame()
    {
        using var host = Hosts.With(s => s.Add("x"));
        var time = host.Runtime.Time;
        var (real, frames) = (time.RealNow, time.FrameCount);
        time.Scale = 0;
        host.RunFrames(90);
        Assert.Equal(90, time.FrameCount - frames);
        Assert.Equal(1.5, time.RealNow - real, 12);
        Assert.Equal((float)HeadlessHost.FrameSeconds, time.RealDelta);
        Assert.Equal(0f, time.Delta);
    }

    [Theory]
    [InlineData(3.0, 0.1)]
    [InlineData(0.1, 0.1)]
    [InlineData(0.05, 0.05)]
    [InlineData(-1.0, 0.0)]
    public void Frame_time_is_clamped_between_nothing_and_a_tenth_of_a_second(double step, double seen)
    {
        using var host = Hosts.With(s => s.Add("x"));
        var time = host.Runtime.Time;
        var (now, real) = (time.Now, time.RealNow);
        host.Runtime.Step(step);
        Assert.Equal((float)seen, time.Delta);
        Assert.Equal((float)seen, time.RealDelta);
        Assert.Equal(seen, time.Now - now, 9);
        Assert.Equal(seen, time.RealNow - real, 9);
    }

    /// <summary>
    /// The clamp already shows in the value read back: setting -2 gives 0, so a 0.05 step adds
    /// nothing. A scale of 3 is kept, and the same step adds 0.15.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 3f)]
    public void A_negative_time_scale_stops_time_instead_of_running_it_backwards(float set, float seen)
    {
        using var host = Hosts.With(s => s.Add("x"));
        var time = host.Runtime.Time;
        time.Scale = set;
        Assert.Equal(seen, time.Scale);
        var now = time.Now;
        host.Runtime.Step(0.05);
        Assert.Equal(0.05 * seen, time.Now - now, 6);
    }

    /// <summary>
    /// Yields the same wait twice, so the list tells where the routine stands: after two entries it
    /// is in the second wait, and "three" means it ran to its end.
    /// </summary>
    static IEnumerator<Wait> Steps(List<string> steps, Wait wait)
    {
        steps.Add("one");
        yield return wait;
        steps.Add("two");
        yield return wait;
        steps.Add("three");
    }

    public static TheoryData<string> Waits => ["frame", "scaled", "real", "until"];

    /// <summary>
    /// Any name but the first three gives an Until that is true at its first check. The timed waits
    /// last 0.05 second, three frames of 1/60.
    /// </summary>
    static Wait WaitOf(string kind) => kind switch
    {
        "frame" => Wait.Frame,
        "scaled" => Wait.Seconds(0.05),
        "real" => Wait.RealSeconds(0.05),
        _ => Wait.Until(() => true),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_takes_no_further_step_once_its_entity_or_an_ancestor_is_destroyed(string wait)
    {
        foreach (var destroyParent in new[] { false, true })
        {
            using var host = Hosts.With(s => s.Add(new Entity("parent").Kids(new Entity("r").With(new Runner()))));
            var steps = new List<string>();
            var routine = host.Get<Runner>("parent/r").Run(Steps(steps, WaitOf(wait)));
            // Leaves the routine in its second wait, with only "three" to come. The ten frames run
            // after the destroy are longer than any of the waits, so a routine still alive would
            // add it.
            Assert.True(host.RunUntil(() => steps.Count == 2, maxGameSeconds: 1));

            // Destroyed in this frame: the entity is only pending, and the routine already stops.
            host.Runtime.Destroy(destroyParent ? host["parent"] : host["parent/r"]);
            host.RunFrames(10);

            Assert.Equal(["one", "two"], steps);
            Assert.False(routine.IsRunning);
            Assert.Equal(0, host.Runtime.Scheduler.Count);
        }
    }

    [Fact]
    public void A_routine_started_on_an_entity_pending_destruction_runs_no_step_at_all()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var steps = new List<string>();
        var runner = host.Get<Runner>("r");
        host.Runtime.Destroy(host["r"]);
        // Starting still returns a routine, but one that is already over. Steps adds "one" before
        // its first yield, so the empty list shows that the iterator was not entered.
        var routine = runner.Run(Steps(steps, Wait.Frame));
        Assert.Empty(steps);
        Assert.False(routine.IsRunning);
    }

    sealed class StartsInFrame : Component
    {
        public readonly List<long> Steps = [];
        protected override void OnFrame()
        {
            // The first part of Twice runs within StartRoutine and fills Steps, so the check is
            // false from the next frame on and no second routine starts.
            if (Steps.Count == 0) StartRoutine(Twice());
        }

        IEnumerator<Wait> Twice()
        {
            Steps.Add(Time.FrameCount);
            yield return Wait.Frame;
            Steps.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_started_during_a_frame_takes_its_next_step_in_the_next_frame_and_leaves_when_done()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new StartsInFrame())));
        var c = host.Get<StartsInFrame>("r");
        host.RunFrames(3);
        Assert.Equal(2, c.Steps.Count);
        Assert.Equal(c.Steps[0] + 1, c.Steps[1]);
        Assert.Equal(0, host.Runtime.Scheduler.Count);
    }

    [Fact]
    public void A_stopped_or_finished_routine_takes_no_further_step_and_leaves_the_scheduler()
    {
        using var host = Hosts.With(s => s.Add(new Entity("r").With(new Runner())));
        var steps = new List<string>();
        var routine = host.Get<Runner>("r").Run(Steps(steps, Wait.Frame));
        host.RunFrames(1);
        routine.Stop();
        host.RunFrames(3);
        Assert.Equal(["one", "two"], steps);
        Assert.Equal(0, host.Runtime.Scheduler.Count);

        // One that runs out of steps is over as well.
        var ended = host.Get<Runner>("r").Run(Steps(steps, Wait.Frame));
        host.RunFrames(3);
        Assert.False(ended.IsRunning);
        Assert.Equal(0, host.Runtime.Scheduler.Count);
    }
}

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>
    /// The expected values apply scale first, then rotation, then the parent's position. In the
    /// fifth row local (1, 1) is scaled to (2, 1) and a quarter turn makes it (-1, 2); turning
    /// before scaling would give (-2, 1).
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float> Parents => new()
    {
        // parent x, y, rotation, scale x, scale y; child local x, y; world x, y
        { 10, 0, 0, 1, 1, 1, 2, 11, 2 },
        { 10, 5, 90, 1, 1, 1, 0, 10, 6 },
        { 0, 0, 180, 1, 1, 2, 1, -2, -1 },
        { 1, 1, 0, 2, 3, 1, 1, 3, 4 },
        { 0, 0, 90, 2, 1, 1, 1, -1, 2 },
        { 0, 0, 0, -1, 1, 2, 0, -2, 0 },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void A_childs_world_position_takes_its_parents_place_rotation_and_scale_and_setting_it_goes_back(
        float px, float py, float rot, float sx, float sy, float lx, float ly, float wx, float wy)
    {
        var parent = new Entity("parent").At(px, py, 2);
        parent.Transform.LocalRotation = rot;
        parent.Transform.LocalScale = new Vector2(sx, sy);
        var child = new Entity("child").At(lx, ly, 1);
        parent.AddChild(child);

        Near(new Vector3(wx, wy, 3), child.Transform.Position);

        child.Transform.Position = new Vector3(wx, wy, 3);
        Near(new Vector3(lx, ly, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_grandchild_combines_every_parent_in_turn()
    {
        var root = new Entity("root").At(5, 0);
        root.Transform.LocalScale = new Vector2(2, 2);
        var mid = new Entity("mid").At(1, 0);
        mid.Transform.LocalRotation = 90;
        var leaf = new Entity("leaf").At(1, 0);
        leaf.Transform.LocalScale = new Vector2(3, 0.5f);
        root.AddChild(mid);
        mid.AddChild(leaf);
        Assert.Equal(90f, leaf.Transform.Rotation);
        Assert.Equal(new Vector2(6, 1), leaf.Transform.Scale);
        // From the leaf up: (1, 0) turned by mid's 90 degrees is (0, 1), plus mid's place (1, 1),
        // doubled by the root (2, 2), plus (5, 0) gives (7, 2). The leaf's own scale does not move
        // it.
        Near(new Vector3(7, 2, 0), leaf.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_position_only_when_asked(bool keep)
    {
        using var host = Hosts.With(s =>
        {
            var turned = new Entity("turned").At(4, 4);
            turned.Transform.LocalRotation = 90;
            turned.Transform.LocalScale = new Vector2(2, 2);
            s.Add(turned);
            s.Add(new Entity("thing").At(1, 2, 3));
        });
        var thing = host["thing"];
        var first = new Entity("first");
        host.Runtime.Instantiate(first, Vector3.Zero);
        var firstParent = host["first"];
        // The first parent stands unturned at the origin, so the thing's local and world positions
        // are both (1, 2, 3) here, whether or not the world position is kept by default.
        thing.SetParent(firstParent);
        thing.SetParent(host["turned"], keepWorldPosition: keep);

        Assert.Same(host["turned"], thing.Parent);
        Assert.Empty(firstParent.Children);
        Assert.Equal([thing], host["turned"].Children);
        Assert.DoesNotContain(thing, host.Runtime.Roots);
        if (keep) Near(new Vector3(1, 2, 3), thing.Transform.Position);
        else Assert.Equal(new Vector3(1, 2, 3), thing.Transform.LocalPosition);

        host["turned"].AddChild(new Entity("other").At(1, 0), keepWorldPosition: keep);
        var other = host["turned/other"];
        // Without keeping, local (1, 0) is doubled to (2, 0), turned to (0, 2) and moved by (4, 4)
        // to (4, 6). With keeping, the place the entity had without a parent stays its world
        // position.
        Near(keep ? new Vector3(1, 0, 0) : new Vector3(4, 6, 0), other.Transform.Position);

        // Read before the parent goes. At the root local and world are the same, so the new local
        // position must equal it: (1, 2, 3) when kept above, (0, 6, 3) when not.
        var world = thing.Transform.Position;
        thing.SetParent(null, keepWorldPosition: true);
        Assert.DoesNotContain(thing, host["turned"].Children);
        Assert.Contains(thing, host.Runtime.Roots);
        Near(world, thing.Transform.LocalPosition);
    }
}
