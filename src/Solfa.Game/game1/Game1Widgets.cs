using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Game1;

/// <summary>
/// The help label's badge: it stands in the right margin, level with the rocket, and takes the
/// colour of the note the rocket carries. It shows only while the help text is enabled and names
/// a note; reading the staff, only for a moment after each catch.
/// </summary>
public sealed class HelpBadge : Component
{
    public Entity? follow;
    public Text? text;

    /// <summary>The live score label; a rise is a catch.</summary>
    public Text? score;

    /// <summary>Reading the staff: the name shows only after a catch, never while the note falls.</summary>
    public bool afterCatchOnly;

    /// <summary>How long the name shows after a catch while reading the staff (game seconds).</summary>
    public const float RevealSeconds = 1.5f;

    /// <summary>
    /// The badge's left edge: right of the staff's lines and of every fall lane (spawns at x −5 … 5
    /// world units, note pictures 100 design px wide), so it never hides a falling note.
    /// </summary>
    public const float MarginX = 1112;

    /// <summary>Design pixels from the followed object's centre to the badge's top edge.</summary>
    public float offsetY = -84;

    string lastScore = "";
    float revealLeft;

    protected override void OnFrame()
    {
        var image = Entity.Get<Image>();
        var note = text != null ? Notes.ByLabel(text.Value) : null;
        if (score != null && !ReferenceEquals(score.Value, lastScore))
        {
            if (Rose(lastScore, score.Value)) revealLeft = RevealSeconds;
            lastScore = score.Value;
        }
        if (revealLeft > 0) revealLeft = Math.Max(0, revealLeft - Time.Delta);
        var shown = text is { Enabled: true } && note != null && follow is { ActiveInHierarchy: true }
            && (!afterCatchOnly || revealLeft > 0);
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
        rect.X = MarginX;
        rect.Y = Math.Clamp(at.Y + offsetY, 8, Screen.DesignHeight - rect.Height - 8);
    }

    static bool Rose(string before, string now) =>
        int.TryParse(now, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && (!int.TryParse(before, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var b) || n > b)
        && before.Length > 0;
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
