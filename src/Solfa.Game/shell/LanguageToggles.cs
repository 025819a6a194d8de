using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>
/// While its toggle is on, sets the interface language every frame, so a text that comes into
/// view later, or a change made elsewhere, follows the toggle within one frame. When the player
/// switches a toggle on, the choice is stored under "language", and the next start of the game
/// opens in it (<see cref="StoredLanguage"/>); until the player chooses, the system's language holds.
/// </summary>
public abstract class LanguageToggle : Component
{
    /// <summary>The preference that remembers the player's choice: "en" or "es".</summary>
    public const string PreferenceKey = "language";

    /// <summary>The toggle watched; set in the screen layout.</summary>
    public Toggle? tog;

    protected abstract Language Language { get; }

    public static string Code(Language language) => language.Code;

    /// <summary>The language the player chose on an earlier run, or null when none was stored.</summary>
    public static Language? StoredLanguage(Preferences prefs)
    {
        var code = prefs.GetString(PreferenceKey);
        foreach (var language in Languages.All)
            if (language.Code == code) return language;
        return null;
    }

    protected override void OnStart() => tog?.OnValueChanged.Bind(this, (t, on) => t.Remember(on));

    void Remember(bool on)
    {
        if (on) Prefs.SetString(PreferenceKey, Code(Language));
    }

    protected override void OnFrame()
    {
        if (tog is { IsOn: true }) Runtime.Localization.SetLanguage(Language);
    }
}

public sealed class ToggleEng : LanguageToggle
{
    protected override Language Language => Languages.English;
}

public sealed class ToggleEsp : LanguageToggle
{
    protected override Language Language => Languages.Spanish;
}
