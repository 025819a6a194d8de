namespace Solfa.Engine;

/// <summary>Frame time in scaled and real seconds. Scaled time stops while <see cref="Scale"/> is 0.</summary>
public sealed class Time
{
    /// <summary>Longest frame the game ever sees; a stall (a pause, a slow disk) must not teleport objects.</summary>
    public const double MaxFrameSeconds = 0.1;

    float scale = 1f;

    /// <summary>The global time scale; 0 stops scaled time, per-frame motion and scaled waits.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>This frame's duration in scaled seconds.</summary>
    public float Delta { get; private set; }

    /// <summary>This frame's duration in real seconds.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Scaled seconds since the runtime started (double, so long sessions keep their precision).</summary>
    public double Now { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealNow { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaxFrameSeconds) realSeconds = MaxFrameSeconds;
        RealDelta = (float)realSeconds;
        var scaled = realSeconds * scale;
        Delta = (float)scaled;
        Now += scaled;
        RealNow += realSeconds;
        FrameCount++;
    }
}
