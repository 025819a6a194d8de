using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Progress;
using Solfa.Game.Shell;

namespace Solfa.Game.Game1;

/// <summary>
/// A note falling straight down at a steady speed. Its first contact decides its fate: the
/// rocket carrying its name catches it (+1), the rocket under any other name is a wrong catch
/// (−1, never below 0), a limit is a miss; then the note is gone. The live score is the text of
/// the screen's "Score" label, read and written back at each change.
/// </summary>
public abstract class FallingNote : Component
{
    /// <summary>Fall-speed factor; the spawner writes the difficulty's value on the templates.</summary>
    public float speed = 3.0f;

    /// <summary>The score label.</summary>
    public Text? score;

    /// <summary>"do" … "si": the tag the rocket must carry to catch this note.</summary>
    public abstract string NoteName { get; }

    protected override void OnStart() => score = Find("Score")?.Get<Text>();

    protected override void OnFrame() => Transform.Translate(0, -0.3f * speed * Time.Delta);

    protected override void OnContactBegin(Entity other)
    {
        // Contacts that begin in the same frame all arrive; only the first one counts.
        if (Entity.IsDestroyPending) return;
        // A note can touch something in the frame it was made, before its first-active step.
        score ??= Find("Score")?.Get<Text>();
        var tag = other.Tag;
        var asked = Notes.IndexOf(NoteName);
        if (tag == NoteName)
        {
            Practice.Answer(Runtime, JournalGames.FallingNotes, asked, asked);
            Log("RIGTH");
            Log("+1 POINTS");
            audioSource.PlaySound("coin");
            Destroy(Entity);
            WriteScore(ReadScore() + 1);
            return;
        }
        audioSource.PlaySound("error");
        var v = ReadScore();
        var w = v > 0 ? v - 1 : v;
        if (tag == "destroy")
        {
            Log("LIMIT");
            Practice.Answer(Runtime, JournalGames.FallingNotes, asked, JournalAnswers.Missed);
        }
        else
        {
            Log("FAIL");
            var line = Notes.IndexOf(tag);
            Practice.Answer(Runtime, JournalGames.FallingNotes, asked, line >= 0 ? line : JournalAnswers.OffTheStaff);
            WriteScore(w);
        }
        Destroy(Entity);
    }

    int ReadScore() => score != null && int.TryParse(score.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    void WriteScore(int v)
    {
        if (score != null) score.Value = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class fallDo : FallingNote { public override string NoteName => "do"; }
public sealed class fallRe : FallingNote { public override string NoteName => "re"; }
public sealed class fallMi : FallingNote { public override string NoteName => "mi"; }
public sealed class fallFa : FallingNote { public override string NoteName => "fa"; }
public sealed class fallSol : FallingNote { public override string NoteName => "sol"; }
public sealed class fallLa : FallingNote { public override string NoteName => "la"; }
public sealed class fallSi : FallingNote { public override string NoteName => "si"; }
