using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>
/// Lets its input field take only what the game's fonts can draw (no emoji, no letters of
/// alphabets none of them has), so that a nick never shows as "??" on a leaderboard; when a
/// sign is refused, <see cref="note"/> says so, in the player's language, for a few seconds.
/// </summary>
public sealed class DrawableOnly : Component
{
    public const float NoteSeconds = 4f;

    public Entity? note;

    float left;

    protected override void OnCreated()
    {
        if (Entity.Get<InputField>() is not { } field) return;
        var fonts = Runtime.Resources.Fonts;
        field.Accepts = fonts.CanDraw;
        field.OnRefused.Bind(this, d => d.Refused());
    }

    void Refused()
    {
        left = NoteSeconds;
        note?.SetActive(true);
        Log("A typed sign cannot be drawn: left out");
    }

    protected override void OnFrame()
    {
        if (left <= 0) return;
        left -= Time.RealDelta;
        if (left <= 0) note?.SetActive(false);
    }
}
