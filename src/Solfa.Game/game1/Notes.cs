using Solfa.Engine;

namespace Solfa.Game.Game1;

/// <summary>
/// One of the seven natural notes of game 1 and everything the game keeps about it: the name
/// used as a key and a tag, the template path, the help label, its colour (the same as its
/// picture), its height on the staff and the classes of its falling note and its staff zone.
/// </summary>
public sealed record Note(
    string Name,
    string TemplatePath,
    string Label,
    Color Colour,
    float StaffHeight,
    bool LogsToggle,
    Func<FallingNote> NewFallingNote,
    Func<StaffZone> NewStaffZone)
{
    /// <summary>The note's picture, "Pictures/notes/do" …</summary>
    public string PicturePath => "Pictures/notes/" + Name;
}

/// <summary>The seven notes, low to high, in one table that the menu, templates, staff and spawner share.</summary>
public static class Notes
{
    // Heights are world units from the staff's centre (the la space); lines are one unit apart.
    public static readonly Note Do = new("do", "DO", "DO", Color.Hex("#E53935"), -2.5f, true, () => new fallDo(), () => new doCol());
    public static readonly Note Re = new("re", "RE", "RE", Color.Hex("#FB8C00"), -2.0f, false, () => new fallRe(), () => new reCol());
    public static readonly Note Mi = new("mi", "MI", "MI", Color.Hex("#FDD835"), -1.5f, false, () => new fallMi(), () => new miCol());
    public static readonly Note Fa = new("fa", "FA", "FA", Color.Hex("#43A047"), -1.0f, false, () => new fallFa(), () => new faCol());
    public static readonly Note Sol = new("sol", "SOL", "SOL", Color.Hex("#00ACC1"), -0.5f, true, () => new fallSol(), () => new solCol());
    public static readonly Note La = new("la", "LA", "LA", Color.Hex("#1E88E5"), 0.0f, true, () => new fallLa(), () => new laCol());
    public static readonly Note Si = new("si", "SI", "SI", Color.Hex("#8E24AA"), 0.5f, true, () => new fallSi(), () => new siCol());

    public static readonly IReadOnlyList<Note> All = [Do, Re, Mi, Fa, Sol, La, Si];

    /// <summary>The note with that name, or null.</summary>
    public static Note? ByName(string name)
    {
        // Indexed: a foreach over the list interface allocates an enumerator, and the help badge asks every frame.
        for (var i = 0; i < All.Count; i++)
            if (All[i].Name == name) return All[i];
        return null;
    }

    /// <summary>The note's place in <see cref="All"/> (0 do … 6 si), or −1.</summary>
    public static int IndexOf(string? name)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Name == name) return i;
        return -1;
    }

    /// <summary>The note whose help label is that text ("DO" …), or null.</summary>
    public static Note? ByLabel(string label)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Label == label) return All[i];
        return null;
    }
}
