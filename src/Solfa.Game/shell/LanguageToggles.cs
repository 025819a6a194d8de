using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>
/// While its toggle is on, sets the interface language every frame, so a text that comes into
/// view later, or a change made elsewhere, follows the toggle within one frame. Writes nothing
/// to the preferences: after a restart the toggles' starting states decide again.
/// </summary>
public abstract class LanguageToggle : Component
{
    /// <summary>The toggle watched; set in the screen layout.</summary>
    public Toggle? tog;

    protected abstract Language Language { get; }

    protected override void OnFrame()
    {
        if (tog is { IsOn: true }) Runtime.Localization.SetLanguage(Language);
    }
}

public sealed class ToggleEng : LanguageToggle
{
    protected override Language Language => Language.English;
}

public sealed class ToggleEsp : LanguageToggle
{
    protected override Language Language => Language.Spanish;
}
