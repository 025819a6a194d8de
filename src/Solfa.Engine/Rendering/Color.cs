/*
 * Immutable colour arithmetic on four float channels: parsing, tinting and blending each return a
 * new value, and none clamps its result to 0 to 1.
 */
namespace Solfa.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(0.9f, 0.2f, 0.2f);
    public static readonly Color Green = new(0.2f, 0.75f, 0.3f);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Hex(string hex)
    {
        // The "#" is optional; fewer than six digits or a non-hex digit throws.
        var s = hex.TrimStart('#');
        var r = Convert.ToInt32(s[..2], 16) / 255f;
        var g = Convert.ToInt32(s[2..4], 16) / 255f;
        var b = Convert.ToInt32(s[4..6], 16) / 255f;
        // "80" gives 128 / 255, about 0.5; with six or seven digits alpha is 1.
        var a = s.Length >= 8 ? Convert.ToInt32(s[6..8], 16) / 255f : 1f;
        return new Color(r, g, b, a);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha multiplies too: 0.5 times 0.5 leaves 0.25, and White changes nothing.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// A t outside 0 to 1 extrapolates past x or y.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
}
