using System.Numerics;
using Solfa.Engine;

namespace Solfa.Game.Game1;

/// <summary>
/// What the rocket's two animation controllers do with their parameters: the body leans into
/// the turn, lifts a little when climbing, stretches with the thrust and hovers gently at rest;
/// the flame grows when climbing and shrinks when sinking, with a flicker. Changes are eased so
/// that the rocket never snaps from one pose to another.
/// </summary>
public static class RocketLook
{
    public const float MaxTilt = 24f;
    public const float FlameIdle = 0.75f;

    // How fast a pose eases towards its target (per second); higher is snappier.
    const float Ease = 10f;

    public static void DriveBody(AnimationController a)
    {
        var t = a.Runtime.Time;
        var k = 1f - MathF.Exp(-Ease * t.Delta);
        var h = a.GetFloat("Horizontal");
        var v = a.GetFloat("Vertical");
        var m = a.GetFloat("Magnitude");
        var tr = a.Transform;
        // Turning right leans the nose right (clockwise, negative degrees).
        tr.LocalRotation += (-h * MaxTilt - tr.LocalRotation) * k;
        var hover = 0.06f * MathF.Sin((float)t.Now * 2.6f) * (1f - Math.Min(m, 1f));
        var lift = 0.12f * v;
        var p = tr.LocalPosition;
        tr.LocalPosition = p with { Y = p.Y + (hover + lift - p.Y) * k };
        var stretch = new Vector2(1f - 0.06f * m, 1f + 0.1f * m);
        tr.LocalScale += (stretch - tr.LocalScale) * k;
    }

    public static void DriveFlame(AnimationController a)
    {
        var t = a.Runtime.Time;
        var k = 1f - MathF.Exp(-Ease * t.Delta);
        var v = a.GetFloat("Vertical");
        var target = Math.Clamp(FlameIdle + 0.55f * v, 0.4f, 1.3f);
        var flicker = 0.06f * MathF.Sin((float)t.Now * 31f) + 0.04f * MathF.Sin((float)t.Now * 17f);
        var tr = a.Transform;
        var s = tr.LocalScale;
        var y = s.Y + (target + flicker - s.Y) * k;
        tr.LocalScale = new Vector2(1f + 0.5f * (flicker), y);
    }
}
