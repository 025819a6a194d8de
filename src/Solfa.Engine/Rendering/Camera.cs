using System.Numerics;

namespace Solfa.Engine;

/// <summary>
/// An orthographic camera: <see cref="HalfHeight"/> world units from its centre to the top of
/// the 1280×720 design frame, so 360 / HalfHeight design pixels per world unit.
/// </summary>
public sealed class Camera : Component
{
    public float HalfHeight { get; set; } = 5f;
    public Color Background { get; set; } = Color.Hex("#1d2b53");

    public float PixelsPerUnit => Screen.DesignHeight / 2f / HalfHeight;

    /// <summary>World point to design pixel (y grows downwards on the screen).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(Screen.DesignWidth / 2f + (world.X - c.X) * ppu, Screen.DesignHeight / 2f - (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 design)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(c.X + (design.X - Screen.DesignWidth / 2f) / ppu, c.Y - (design.Y - Screen.DesignHeight / 2f) / ppu);
    }
}

/// <summary>The fixed design frame; hosts scale and letterbox it to the window.</summary>
public static class Screen
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;
}
