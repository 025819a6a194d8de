/*
 * Builds the list of picture entries, each with its group, name, size, description, placement
 * notes and drawing. Single pictures are written out, while notes and figures are generated from
 * Art.NoteColors and Figures, and the interface and scene pictures are appended from their own
 * classes. Each call makes a new list, in this fixed order.
 */
using static Solfa.AssetBuilder.Pictures.GamePictures;

namespace Solfa.AssetBuilder.Pictures;

/// <summary>Every picture the game loads, by group. The README and the contact sheet are written from this list.</summary>
public static class Catalogue
{
    public static List<PictureEntry> All()
    {
        // The numbers in the texts are typed by hand, so they must be changed along with the
        // drawing. Here the centre (432, 288) at 72 px per unit gives 6 units to each side and 4
        // up and down.
        var list = new List<PictureEntry>
        {
            new("staff", "pentagrama", StaffWidth, StaffHeight,
                "Game 1 staff with treble clef; lines 72 design px apart (one world unit), so at 72 px per unit it spans x -6..6 and y -4..4 around its centre",
                "pivot: centre (432, 288) = A4; note heights in the table below; lines from x 28 to 836; the do ledger line (dashed) from x 190 to 836", Staff),
        };
        // The name of a colour entry is also the picture name and the argument of FallingNote, so
        // adding or renaming one in Art changes this list too.
        list.AddRange(Art.NoteColors.Select(n => new PictureEntry("notes", n.Name, NoteWidth, NoteHeight,
            $"Falling note \"{n.Name.ToUpperInvariant()}\" of game 1 (template \"{n.Name.ToUpperInvariant()}\"): head with stem up, {n.Name} colour, name on the head",
            "pivot: head centre (48, 140); head ellipse 80 x 60 tilted 20 degrees; a circle collider of radius 34 around the pivot fits the head",
            FallingNote(n.Name))));
        list.Add(new("notes", "head", NoteWidth, NoteHeight,
            "Falling note of game 1 for reading the staff: the same head and stem in ink, without colour or name",
            "pivot: head centre (48, 140), as the coloured notes", PlainNote));
        // The flame offset follows from the pivot: 138 - 70 = 68 px.
        list.Add(new("rocket", "body", RocketWidth, RocketHeight,
            "Game 1 rocket without its flame; tilt it by rotating about the pivot",
            "pivot: centre (40, 70); nozzle mouth at (40, 138), i.e. 68 design px below the pivot: attach the flame there", Rocket));
        list.Add(new("rocket", "flame", FlameWidth, FlameHeight,
            "Rocket flame, drawn under the body; scale its height with the thrust (\"Magnitude\") and turn it with the body",
            "pivot: top centre (24, 0), placed on the nozzle mouth; scale y from 0.4 (idle) to 1.3 (full thrust)", Flame));
        // Widths differ per figure but the height is shared, which the continuous staff lines rely
        // on.
        list.AddRange(Figures.Select(f => new PictureEntry("figures", f.Name, f.Width, FigureHeight,
            $"Game 2 figure \"{f.Name}\": {f.Meaning} ({f.Pulses} pulse{(f.Pulses == 1 ? "" : "s")}) on a five-line staff fragment",
            "staff lines at y 40, 60, 80, 100, 120 in every figure, so figures placed side by side at the same y form one continuous staff; pivot: centre",
            Figure(f.Name, f.Width))));
        list.Add(new("score", "question", 64, 64, "Game 3 score slot, not yet answered (scoreImg 0): rounded square with ?; white and grey, for the grey tint", "pivot: centre", SlotQuestion));
        list.Add(new("score", "right", 64, 64, "Game 3 score slot, right answer (scoreImg 1): circle with a tick; white and grey, for the green tint", "pivot: centre", SlotRight));
        list.Add(new("score", "wrong", 64, 64, "Game 3 score slot, wrong answer (scoreImg 2): octagon with a cross; white and grey, for the red tint", "pivot: centre", SlotWrong));
        list.AddRange(UiPictures.All());
        list.AddRange(ScenePictures.All());
        return list;
    }
}
