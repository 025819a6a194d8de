using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game2;

/// <summary>
/// The keyboard of the answer buttons: 1 … 9 answer 1 … 9, and 0, - and = answer 10, 11 and 12.
/// A key presses its button as a tap would, so a button that is off or covered by a panel is
/// not reached by its key either.
/// </summary>
public sealed class AnswerKeys : Component
{
    /// <summary>What each button shows of its key.</summary>
    public static readonly string[] Captions = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "-", "="];

    static readonly string[] Names = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12"];

    protected override void OnFrame()
    {
        var input = Input;
        // The key of each answer, "1" first, from the game's one key map.
        var keys = KeyMap.Game2Answers;
        for (var i = 0; i < keys.Length; i++)
        {
            if (!input.WasPressed(keys[i])) continue;
            if (Entity.Child(Names[i])?.Get<Button>() is { } button) Runtime.Events.ClickByKey(button);
        }
    }
}

/// <summary>
/// After a wrong answer, shows for a moment how many pulses the bar had, over the screen and
/// without taking the pointer; the game goes on meanwhile.
/// </summary>
public sealed class PulseHint : Component
{
    /// <summary>Real seconds the hint stays up.</summary>
    public const float ShowSeconds = 1.5f;

    public Text? text;

    float left;

    // One text per count, made once: the hint allocates nothing while the game runs.
    static readonly string[] English = [.. Enumerable.Range(0, 13).Select(n => n == 1 ? "That bar had 1 beat" : $"That bar had {n} beats")];
    static readonly string[] Spanish = [.. Enumerable.Range(0, 13).Select(n => n == 1 ? "Ese compás tenía 1 pulso" : $"Ese compás tenía {n} pulsos")];

    /// <summary>The pulses last shown; -1 when hidden.</summary>
    public int Shown { get; private set; } = -1;

    protected override void OnCreated() => Hide();

    public void Show(int pulses)
    {
        Shown = Math.Clamp(pulses, 0, 12);
        left = ShowSeconds;
        if (text != null) text.Value = (Runtime.Localization.Current == Languages.Spanish ? Spanish : English)[Shown];
        Entity.SetActive(true);
    }

    public void Hide()
    {
        Shown = -1;
        left = 0;
        Entity.SetActive(false);
    }

    protected override void OnFrame()
    {
        left -= Time.RealDelta;
        if (left <= 0) Hide();
    }
}
