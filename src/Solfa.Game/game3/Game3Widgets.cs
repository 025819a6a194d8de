using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Game3;

/// <summary>
/// The computer keyboard as a piano: the keys of the game's one key map answer do … si and
/// play the sequence again. A key presses its button only while the button takes presses, so the keys
/// follow the same rules as the pointer.
/// </summary>
public sealed class NoteKeys : Component
{
    public PlayGame3? play;

    protected override void OnFrame()
    {
        if (play == null) return;
        var input = Input;
        var keys = KeyMap.Game3Notes;
        for (var i = 0; i < keys.Length; i++)
            if (input.WasPressed(keys[i])) Press(play.buttons[i]);
        if (input.WasPressed(KeyMap.Game3Replay)) Press(play.repeat);
    }

    // Only where a tap on the button's centre would reach it: shown, interactable, not covered.
    void Press(Button? button)
    {
        if (button != null) Runtime.Events.ClickByKey(button);
    }
}

/// <summary>Greys, for the whole game, the note buttons of the notes that were not chosen in the menu.</summary>
public sealed class UnchosenKeys : Component
{
    public PlayGame3? play;

    public static readonly Color WhiteOff = Color.Hex("#b9c1cd");
    public static readonly Color BlackOff = Color.Hex("#6b7386");

    protected override void OnStart()
    {
        var chosen = Find("GameManager")?.Get<Shell.Game3man>()?.GetNotes() ?? [];
        if (play == null) return;
        for (var i = 0; i < play.buttons.Length; i++)
        {
            if (Array.IndexOf(chosen, i) >= 0 || play.buttons[i]?.Entity is not { } key) continue;
            if (key.Get<Image>() is { } image) image.Tint = ChromaticNotes.All[i].IsSharp ? BlackOff : WhiteOff;
            if (key.Child("Label")?.Get<Text>() is { } label) label.Color = label.Color.WithAlpha(0.45f);
            if (key.Child("Key")?.Get<Text>() is { } letter) letter.Enabled = false;
        }
    }
}

/// <summary>Shows "Listen…" while a sequence plays and "Your turn!" while the game waits for answers.</summary>
public sealed class ListenCue : Component
{
    public PlayGame3? play;
    public Entity? listen;
    public Entity? answer;

    protected override void OnFrame()
    {
        if (play == null) return;
        var answering = play.Answering;
        if (answer != null && answer.ActiveSelf != answering) answer.SetActive(answering);
        if (listen != null && listen.ActiveSelf == answering) listen.SetActive(!answering);
    }
}

/// <summary>Hides its object once the game is over (the cue, the repeat button, the corner's way out): the end panels lead on from there.</summary>
public sealed class PlayingOnly : Component
{
    public PlayGame3? play;

    protected override void OnFrame()
    {
        if (play is { Finished: true }) Entity.SetActive(false);
    }
}

/// <summary>Keeps the score slots that are shown centred on the screen, whatever their number.</summary>
public sealed class CentreShown : Component
{
    public float slotWidth;
    public float gap;

    protected override void OnFrame()
    {
        if (Entity.Get<UiRect>() is not { } rect) return;
        var shown = 0;
        var kids = Entity.Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) shown++;
        if (shown == 0) return;
        rect.X = (Screen.DesignWidth - (shown * slotWidth + (shown - 1) * gap)) / 2;
    }
}
