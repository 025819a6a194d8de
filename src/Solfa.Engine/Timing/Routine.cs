namespace Solfa.Engine;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, Scaled, Real, Until }

    internal readonly Kind waitKind;
    internal readonly double duration;
    internal readonly Func<bool>? condition;

    Wait(Kind kind, double seconds, Func<bool>? condition)
    {
        waitKind = kind;
        duration = seconds;
        this.condition = condition;
    }

    /// <summary>Until the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>N seconds of scaled game time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Scaled, seconds, null);

    /// <summary>N real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.Real, seconds, null);

    /// <summary>Until the condition holds; tested once per frame, first in the next frame.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);
}

/// <summary>A running timed routine. It ends when its steps run out, when stopped, or with its component's entity.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly IEnumerator<Wait> steps;
    internal Wait current;
    internal double resumeAt;
    internal long startFrame;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        this.owner = owner;
        this.steps = steps;
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Advances every routine once per frame, after the per-frame steps.</summary>
public sealed class Scheduler
{
    // Small tolerance so that a wait of 1.5 s ends after 90 frames of 1/60 s despite rounding.
    const double Epsilon = 1e-6;

    readonly Runtime runtime;
    readonly List<Routine> running = new(64);
    readonly List<Routine> started = new(16);

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps) { startFrame = runtime.Time.FrameCount };
        // The first step runs inside the call that starts the routine.
        if (!Step(r)) return r;
        started.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.owner == owner) r.IsRunning = false;
        foreach (var r in started) if (r.owner == owner) r.IsRunning = false;
    }

    bool Step(Routine r)
    {
        if (!r.IsRunning || r.owner.Entity.IsDestroyed || r.owner.Entity.IsDestroyPending) { r.IsRunning = false; return false; }
        bool more;
        try
        {
            more = r.steps.MoveNext();
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Routine of {r.owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more) { r.IsRunning = false; return false; }
        r.current = r.steps.Current;
        r.resumeAt = r.current.waitKind switch
        {
            Wait.Kind.Scaled => runtime.Time.Now + r.current.duration,
            Wait.Kind.Real => runtime.Time.RealNow + r.current.duration,
            _ => 0,
        };
        return true;
    }

    /// <summary>One pass: every routine whose wait is over takes its next step.</summary>
    internal void Advance()
    {
        // Routines started during this frame wait for the next one; those started before it join now.
        var frame = runtime.Time.FrameCount;
        for (var i = started.Count - 1; i >= 0; i--)
        {
            if (started[i].startFrame >= frame) continue;
            running.Add(started[i]);
            started.RemoveAt(i);
        }
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.owner.Entity.IsDestroyed || r.owner.Entity.IsDestroyPending) { r.IsRunning = false; continue; }
            var ready = r.current.waitKind switch
            {
                Wait.Kind.Frame => true,
                Wait.Kind.Scaled => runtime.Time.Now + Epsilon >= r.resumeAt,
                Wait.Kind.Real => runtime.Time.RealNow + Epsilon >= r.resumeAt,
                _ => SafeCondition(r),
            };
            if (ready) Step(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    bool SafeCondition(Routine r)
    {
        try
        {
            return r.current.condition!();
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Routine condition of {r.owner.GetType().Name} failed: {e.Message}");
            r.IsRunning = false;
            return false;
        }
    }
}
