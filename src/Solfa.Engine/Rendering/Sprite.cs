using System.Numerics;

namespace Solfa.Engine;

/// <summary>
/// Draws a picture in the world at its entity's position, rotation and scale. Sprites are drawn
/// by <see cref="SortingOrder"/>, then farther (greater z) first; all before the canvases.
/// </summary>
public sealed class Sprite : Component, IMaterial
{
    public Picture? Picture { get; set; }

    /// <summary>A resource path loaded into <see cref="Picture"/> when the sprite is created (layouts and templates use it).</summary>
    public string? PicturePath { get; set; }

    protected internal override void OnCreated()
    {
        if (Picture == null && PicturePath != null) Picture = Runtime.Resources.Picture(PicturePath);
    }

    /// <summary>Size in world units at scale 1. Zero: the picture's design size (half its pixels) at the camera's scale.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Point of the picture at the entity's position, from (0,0) top-left to (1,1) bottom-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Color Tint { get; set; } = Color.White;

    /// <summary>The material colour; its alpha fades the sprite.</summary>
    public Color MaterialColor { get; set; } = Color.White;

    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    /// <summary>Frames for animation clips that switch pictures.</summary>
    public List<Picture> Frames { get; set; } = [];

    protected internal override void OnCopied() => Frames = [.. Frames];

    public Vector2 WorldSize(float pixelsPerUnit)
    {
        var s = Size;
        if (s == Vector2.Zero && Picture is { IsEmpty: false } p)
            s = new Vector2(p.Width / 2f / pixelsPerUnit, p.Height / 2f / pixelsPerUnit);
        var scale = Transform.Scale;
        return new Vector2(s.X * MathF.Abs(scale.X), s.Y * MathF.Abs(scale.Y));
    }
}
