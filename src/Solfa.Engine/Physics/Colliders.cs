/*
 * Gives entities box and circle shapes that can be tested against each other and against a point.
 * A collider adds itself to the runtime's contacts when created and removes itself when destroyed.
 * Centres and sizes are worked out from the transform on each read, while the Min/Max bounds
 * change only when UpdateBounds runs. Rotation is not taken into account.
 */
using System.Numerics;

namespace Solfa.Engine;

/// <summary>A 2D trigger shape in world units. Contacts begin once; the runtime tells both entities.</summary>
public abstract class Collider : Component
{
    public Vector2 Offset { get; set; }

    internal int Slot = -1;
    internal float MinX, MaxX, MinY, MaxY;

    public Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.Scale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    internal abstract void UpdateBounds();

    internal abstract bool Overlaps(Collider other);

    public abstract bool Contains(Vector2 worldPoint);

    protected internal override void OnCreated() => Runtime.Contacts.Add(this);

    protected internal override void OnDestroyed() => Entity.Runtime?.Contacts.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>
    /// Abs keeps the half size positive under a mirrored scale, so Min stays below Max; a negative
    /// Size would still invert them.
    /// </summary>
    public Vector2 WorldHalfSize
    {
        get
        {
            var s = Transform.Scale;
            return new Vector2(Size.X * MathF.Abs(s.X) / 2, Size.Y * MathF.Abs(s.Y) / 2);
        }
    }

    internal override void UpdateBounds()
    {
        var c = Center;
        var h = WorldHalfSize;
        MinX = c.X - h.X; MaxX = c.X + h.X; MinY = c.Y - h.Y; MaxY = c.Y + h.Y;
    }

    /// <summary>
    /// Two boxes compare only their cached Y ranges, touching edges included, so both need a
    /// current UpdateBounds; X is not tested here.
    /// </summary>
    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider => MinY <= other.MaxY && other.MinY <= MaxY,
        CircleCollider circle => circle.Overlaps(this),
        _ => false,
    };

    public override bool Contains(Vector2 worldPoint)
    {
        var c = Center;
        var h = WorldHalfSize;
        return MathF.Abs(worldPoint.X - c.X) <= h.X && MathF.Abs(worldPoint.Y - c.Y) <= h.Y;
    }
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// The larger axis wins, so the shape stays a circle under uneven scale: radius 0.5 at scale
    /// (2, -3) gives 1.5.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.Scale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override void UpdateBounds()
    {
        var c = Center;
        var r = WorldRadius;
        MinX = c.X - r; MaxX = c.X + r; MinY = c.Y - r; MaxY = c.Y + r;
    }

    internal override bool Overlaps(Collider other)
    {
        var c = Center;
        var r = WorldRadius;
        switch (other)
        {
            case CircleCollider o:
                var d = o.Center - c;
                var rr = r + o.WorldRadius;
                return d.LengthSquared() <= rr * rr;
            case BoxCollider b:
                var bc = b.Center;
                var h = b.WorldHalfSize;
                // Clamping the circle's centre to the box gives the box's nearest point; a centre
                // inside gives itself, distance 0. Box from -1 to 1, circle at (2, 0) with radius
                // 1: nearest is (1, 0), and 1 <= 1 overlaps.
                var nearest = new Vector2(Math.Clamp(c.X, bc.X - h.X, bc.X + h.X), Math.Clamp(c.Y, bc.Y - h.Y, bc.Y + h.Y));
                return (nearest - c).LengthSquared() <= r * r;
            default:
                return false;
        }
    }

    public override bool Contains(Vector2 worldPoint) => (worldPoint - Center).LengthSquared() <= WorldRadius * WorldRadius;
}
