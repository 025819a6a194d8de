/*
 * Builds the Markdown text of the picture reference in one pass and returns it; the builder saves
 * it to disk. Note colours, staff positions, figures and catalogue rows are read from the drawing
 * code, so those tables follow it. Lines with numbers are formatted with the invariant culture,
 * which keeps the output the same on any machine.
 */
using System.Globalization;
using System.Text;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>Writes assets/Pictures/README.md, the layout developers' reference, from the catalogue.</summary>
public static class Readme
{
    public static string Write(IReadOnlyList<PictureEntry> entries)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Pictures");
        sb.AppendLine();
        sb.AppendLine("Written by `tools/Solfa.AssetBuilder` (`tools/build-assets.sh pictures`); edit the tool, not this file.");
        sb.AppendLine();
        sb.AppendLine("Every picture is drawn at twice its design size (design resolution 1280 x 720). Load it by its path");
        sb.AppendLine("without extension and draw it at half its pixel size in design units. Coordinates below are design");
        sb.AppendLine("pixels from the picture's top-left corner unless they say otherwise; nine-slice borders are file pixels");
        sb.AppendLine("(left, top, right, bottom).");
        sb.AppendLine();
        sb.AppendLine("## Note colours");
        sb.AppendLine();
        sb.AppendLine("One colour per note, the same on every screen (falling notes, menu toggles, game 3 buttons, logo).");
        sb.AppendLine();
        sb.AppendLine("| Note | Colour |");
        sb.AppendLine("|---|---|");
        foreach (var (name, color) in Art.NoteColors)
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {name} | `#{color.Red:X2}{color.Green:X2}{color.Blue:X2}` |");
        sb.AppendLine();
        // These colour values are plain text, not read from Art as the note table above is, so a
        // colour changed there has to be changed here by hand.
        sb.AppendLine("Other shared colours: ink (outlines, text on light ground) `#2D3047`; button pink `#FF5C8A`;");
        sb.AppendLine("sun yellow `#FFD54F`; panel cream `#FFF8E7`; grey `#B0B8C8`. For sharps (game 3's twelve buttons)");
        sb.AppendLine("use the colour of the note below, lightened, or plain white.");
        sb.AppendLine();
        sb.AppendLine("## Staff note positions (`Pictures/staff/pentagrama`)");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Staff lines are {GamePictures.Space} design px (one world unit) apart. Heights are measured from the picture's centre, upwards positive;");
        // Neighbouring positions are 36 px apart, so zones of that height meet without
        // overlapping.
        sb.AppendLine("a staff zone for a note is best centred on its height and 36 design px (half a unit) tall.");
        sb.AppendLine();
        sb.AppendLine("| Note | Pitch | Position | y above centre (design px) | world units | y from the top (design px) |");
        sb.AppendLine("|---|---|---|---|---|---|");
        // The offset counts upwards and the last column downwards, hence the subtraction: do at
        // -180 gives -2.5 units and 288 + 180 = 468 px from the top. Dividing by 72.0 keeps the
        // fraction, which whole-number division would cut to -2; the value has to equal
        // GamePictures.Space.
        foreach (var (note, pitch, where, offset) in GamePictures.StaffPositions)
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {note} | {pitch} | {where} | {offset} | {offset / 72.0:0.###} | {GamePictures.StaffCenterY - offset} |");
        sb.AppendLine();
        sb.AppendLine("## Rhythm figures (`Pictures/figures/*`)");
        sb.AppendLine();
        // Height and spacing follow the constants, but "40 to 120" is typed in and depends on
        // FigureTopLine.
        sb.AppendLine(CultureInfo.InvariantCulture, $"Each is {GamePictures.FigureHeight} design px tall with the same five staff lines (y 40 to 120, {GamePictures.FigureSpace} px apart),");
        sb.AppendLine("so a bar is the chosen figures drawn side by side at the same y. The pulse count is what the game 2 template carries.");
        sb.AppendLine();
        sb.AppendLine("| Figure | Meaning | Pulses | Design width |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var (name, meaning, pulses, width) in GamePictures.Figures)
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {name} | {meaning} | {pulses} | {width} |");
        sb.AppendLine();
        sb.AppendLine("## Every picture");
        sb.AppendLine();
        sb.AppendLine("| Path | File px | Design px | Use | Anchor, pivot, nine-slice borders |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var s in entries)
        {
            // Only stretchable skins have Slices; for the rest the anchor stands alone in its
            // column. Use and Anchor go into the row as they are, so they must hold no pipe
            // character or line break, which would break the table.
            var slices = s.Slices is { } b ? $"; nine-slice borders {b.L}, {b.T}, {b.R}, {b.B}" : "";
            sb.AppendLine(CultureInfo.InvariantCulture, $"| `{s.ResourcePath}` | {s.Width} x {s.Height} | {s.DesignWidth} x {s.DesignHeight} | {s.Use} | {s.Anchor}{slices} |");
        }
        return sb.ToString();
    }
}
