using Solfa.Engine;
using Solfa.Game.Game2;

namespace Solfa.Game.Shell;

/// <summary>
/// Game 2's side of the manager: which note values and rests the bars may hold. Each choice is
/// the figure's template, loaded when its toggle goes on; the choices live as long as the app.
/// </summary>
public sealed partial class Game2Man
{
    /// <summary>The chosen figures: name (also the template's path) → template.</summary>
    public Dictionary<string, Entity> pulseDict = new(StringComparer.Ordinal);

    public void ToggleWhole(bool on) => ToggleFigure(Figures.Whole, on);
    public void ToggleHalf(bool on) => ToggleFigure(Figures.Half, on);
    public void ToggleDottedHalf(bool on) => ToggleFigure(Figures.DottedHalf, on);
    public void ToggleQuarter(bool on) => ToggleFigure(Figures.Quarter, on);
    public void ToggleEight(bool on) => ToggleFigure(Figures.Eighths, on);
    public void ToggleSixth(bool on) => ToggleFigure(Figures.Sixteenths, on);
    public void ToggleWholeS(bool on) => ToggleFigure(Figures.WholeRest, on);
    public void ToggleHalfS(bool on) => ToggleFigure(Figures.HalfRest, on);
    public void ToggleQuarterS(bool on) => ToggleFigure(Figures.QuarterRest, on);

    void ToggleFigure(Figure figure, bool on)
    {
        if (on)
        {
            var template = Runtime.Resources.Template(figure.Name);
            if (template == null) return;
            // A second "on" reloads the same template and counts nothing twice.
            if (!pulseDict.TryAdd(figure.Name, template)) return;
            totalPulses++;
            if (figure == Figures.Whole) Log("redonda added");
        }
        else
        {
            // An "off" for a figure not chosen would make the count drift from the choice.
            if (!pulseDict.Remove(figure.Name)) return;
            totalPulses--;
            if (figure == Figures.Whole) Log("redonda fuera");
        }
    }

    /// <summary>Points one answer is worth: the number of figures chosen.</summary>
    public int getDifficult() => totalPulses;
}
