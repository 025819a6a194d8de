using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Game1;

/// <summary>
/// The help label's badge: it rides beside the rocket and takes the colour of the note the
/// rocket carries. It shows only while the help text is enabled and names a note.
/// </summary>
public sealed class HelpBadge : Component
{
    public Entity? follow;
    public Text? text;

    /// <summary>Design pixels from the followed object's centre to the badge's top-left corner.</summary>
    public float offsetX = 44, offsetY = -84;

    protected override void OnFrame()
    {
        var image = Entity.Get<Image>();
        var note = text != null ? Notes.ByLabel(text.Value) : null;
        var shown = text is { Enabled: true } && note != null && follow is { ActiveInHierarchy: true };
        if (image != null)
        {
            image.Enabled = shown;
            if (note != null) image.Tint = note.Colour;
        }
        if (text != null) text.Color = shown ? Color.White : Color.Clear;
        if (!shown || follow == null) return;
        var cam = Runtime.MainCamera();
        var rect = Entity.Get<UiRect>();
        if (cam == null || rect == null) return;
        var at = cam.WorldToScreen(follow.Transform.Position);
        // Keep the badge on the screen when the rocket is near the right edge.
        var x = at.X + offsetX;
        if (x + rect.Width > Screen.DesignWidth - 8) x = at.X - offsetX - rect.Width;
        rect.X = x;
        rect.Y = Math.Clamp(at.Y + offsetY, 8, Screen.DesignHeight - rect.Height - 8);
    }
}

/// <summary>Shows a resting joystick where the player can press, while the rocket flies and the joystick is not held.</summary>
public sealed class JoystickHint : Component
{
    public Joystick? joystick;
    public Entity? player;

    protected override void OnFrame()
    {
        if (joystick == null) return;
        var shown = !joystick.Held && player is { ActiveInHierarchy: true };
        // Indexed: a foreach over the children's list interface allocates an enumerator every frame.
        var kids = Entity.Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].Get<Image>() is { } img) img.Enabled = shown;
    }
}

/// <summary>Shows its object's text only to a player who plays offline (stored "offline" is 1).</summary>
public sealed class OfflineOnly : Component
{
    protected override void OnCreated() => Refresh();

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        if (Entity.Get<Text>() is { } text) text.Enabled = Prefs.GetInt("offline") == 1;
    }
}

/// <summary>The end panel's cheer: "Well done!" and a star for a round with points, "Try again!" for none.</summary>
public sealed class ScoreMood : Component
{
    public Text? score;

    protected override void OnCreated() => Refresh();

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        var points = score != null && score.Value != "0" && score.Value.Length > 0;
        Entity.Child("wellDone")?.SetActive(points);
        Entity.Child("star")?.SetActive(points);
        Entity.Child("tryAgain")?.SetActive(!points);
    }
}
