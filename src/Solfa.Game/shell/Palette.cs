/*
 * Parses each hex string once, when the static fields initialise, so editing one value recolours
 * all the code that names it.
 */
using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>The game's colours, in one place so that every screen agrees.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#1d3557");
    public static readonly Color Paper = Color.Hex("#fffaf0");
    /// <summary>
    /// Both the menu camera's background and the picture area of the help panels use this.
    /// </summary>
    public static readonly Color Sky = Color.Hex("#a8dadc");
    public static readonly Color Night = Color.Hex("#1d2b53");
    public static readonly Color Coral = Color.Hex("#ff6b6b");
    public static readonly Color Teal = Color.Hex("#2a9d8f");
    public static readonly Color Sun = Color.Hex("#ffd166");
    public static readonly Color Grape = Color.Hex("#7b5ea7");
    public static readonly Color Leaf = Color.Hex("#06d6a0");
    public static readonly Color Muted = Color.Hex("#8d99ae");
    /// <summary>
    /// Eight digits, unlike the rest: the last pair is alpha, 0x88 = 136 of 255, about 53% black.
    /// </summary>
    public static readonly Color Shade = Color.Hex("#00000088");
}
