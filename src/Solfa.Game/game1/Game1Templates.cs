using System.Numerics;
using Solfa.Engine;

namespace Solfa.Game.Game1;

/// <summary>
/// The note templates "DO" … "SI": the note's picture (its head on the entity's position), a
/// round trigger that fits the head, and the note's falling-note component, on the note layer
/// so that a note touches only the rocket and the limits.
/// </summary>
public static class Game1Templates
{
    /// <summary>Head radius in world units (34 design px at 72 px per unit).</summary>
    public const float HeadRadius = 34f / 72f;

    // The head's centre in the note picture (100×180 design px): 48 from the left, 140 from the top.
    static readonly Vector2 HeadPivot = new(48f / 100f, 140f / 180f);

    public static void Register(Resources resources)
    {
        foreach (var note in Notes.All)
            resources.RegisterTemplate(note.TemplatePath, () => Build(note));
    }

    static Entity Build(Note note) =>
        new Entity(note.TemplatePath)
            .OnLayer(Layers.Note)
            .With(new Sprite { PicturePath = note.PicturePath, Pivot = HeadPivot, SortingOrder = 20, Tint = Color.White })
            .With(new CircleCollider { Radius = HeadRadius })
            .With(note.NewFallingNote());
}
