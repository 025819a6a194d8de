using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Game1;

/// <summary>
/// The band of the staff where one note sits. When the rocket's contact with it begins, the
/// rocket takes the note's name as its tag and the help label shows it. Leaving does nothing,
/// so the rocket keeps the name of the zone it entered last.
/// </summary>
public abstract class StaffZone : Component
{
    /// <summary>The rocket.</summary>
    public Entity? player;

    /// <summary>The help label.</summary>
    public Text? helpText;

    /// <summary>"do" … "si": the tag given to the rocket.</summary>
    public abstract string NoteName { get; }

    /// <summary>"DO" … "SI": the help label's text.</summary>
    public abstract string Label { get; }

    protected override void OnContactBegin(Entity other)
    {
        if (player != null) player.Tag = NoteName;
        if (helpText != null) helpText.Value = Label;
    }
}

public sealed class doCol : StaffZone { public override string NoteName => "do"; public override string Label => "DO"; }
public sealed class reCol : StaffZone { public override string NoteName => "re"; public override string Label => "RE"; }
public sealed class miCol : StaffZone { public override string NoteName => "mi"; public override string Label => "MI"; }
public sealed class faCol : StaffZone { public override string NoteName => "fa"; public override string Label => "FA"; }
public sealed class solCol : StaffZone { public override string NoteName => "sol"; public override string Label => "SOL"; }
public sealed class laCol : StaffZone { public override string NoteName => "la"; public override string Label => "LA"; }
public sealed class siCol : StaffZone { public override string NoteName => "si"; public override string Label => "SI"; }
