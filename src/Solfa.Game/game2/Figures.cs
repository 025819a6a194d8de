using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>
/// One note value or rest of game 2: its name (the key of the choice and the path of its
/// template), its picture, the pulses it counts, its design width and its menu label.
/// </summary>
public sealed record Figure(string Name, int Pulses, float Width, string English, string Spanish, Action<Game2Man, bool> Toggle)
{
    public string PicturePath => "Pictures/figures/" + Name;
}

/// <summary>
/// The one table of the nine figures, read by the templates, the menu card and the tests. No
/// figure counts more than 4, so three of them never need a button above "12".
/// </summary>
public static class Figures
{
    /// <summary>Every figure picture is 160 design px tall, its five staff lines at 40, 60, … 120.</summary>
    public const float PictureHeight = 160, FirstLine = 40, LineSpace = 20;

    public static readonly Figure Whole = new("redonda", 4, 100, "whole", "redonda", (g, on) => g.ToggleWhole(on));
    public static readonly Figure Half = new("blanca", 2, 100, "half", "blanca", (g, on) => g.ToggleHalf(on));
    public static readonly Figure DottedHalf = new("blancapunto", 3, 120, "dotted half", "blanca con puntillo", (g, on) => g.ToggleDottedHalf(on));
    public static readonly Figure Quarter = new("negra", 1, 100, "quarter", "negra", (g, on) => g.ToggleQuarter(on));
    public static readonly Figure Eighths = new("corcheas", 1, 130, "two eighths", "dos corcheas", (g, on) => g.ToggleEight(on));
    public static readonly Figure Sixteenths = new("semicorcheas", 1, 200, "four sixteenths", "cuatro semicorcheas", (g, on) => g.ToggleSixth(on));
    public static readonly Figure WholeRest = new("silencio_redonda", 4, 100, "whole rest", "silencio de redonda", (g, on) => g.ToggleWholeS(on));
    public static readonly Figure HalfRest = new("silencio_blanca", 2, 100, "half rest", "silencio de blanca", (g, on) => g.ToggleHalfS(on));
    public static readonly Figure QuarterRest = new("silencio_negra", 1, 100, "quarter rest", "silencio de negra", (g, on) => g.ToggleQuarterS(on));

    /// <summary>In the menu's order: the notes from the longest, then the rests.</summary>
    public static readonly IReadOnlyList<Figure> All = [Whole, Half, DottedHalf, Quarter, Eighths, Sixteenths, WholeRest, HalfRest, QuarterRest];

    /// <summary>The widest figure, which sets the spacing of a bar's three places.</summary>
    public static float WidestWidth => All.Max(f => f.Width);

    public static Figure? ByName(string name) => All.FirstOrDefault(f => f.Name == name);
}
