using Solfa.Engine;

namespace Solfa.Game;

/// <summary>Puts the game into a runtime: its screens, its templates and its contact layers.</summary>
public static class SolfaGame
{
    public const string FirstScreen = "Login";

    /// <summary>The window's title and icon (a picture of the assets).</summary>
    public const string Title = "Solfa";
    public const string WindowIcon = "Pictures/app/window_icon.png";

    public static readonly string[] ScreenNames = ["Login", "MainMenu", "Game1", "Game2", "Game3", Progress.ProgressScreen.Name];

    public static void Install(Runtime runtime)
    {
        Layers.Install(runtime.Contacts);
        runtime.Screens.Register("Login", Accounts.LoginScreen.Build);
        runtime.Screens.Register("MainMenu", Shell.MainMenuScreen.Build);
        runtime.Screens.Register("Game1", Game1.Game1Screen.Build);
        runtime.Screens.Register("Game2", Game2.Game2Screen.Build);
        runtime.Screens.Register("Game3", Game3.Game3Screen.Build);
        runtime.Screens.Register(Progress.ProgressScreen.Name, Progress.ProgressScreen.Build);
        runtime.Localization.Offer(Languages.All);
        runtime.Resources.FontFiles = Shell.GameFonts.Coverage;
        // The language the player chose last time; a first start follows the system's.
        if (Shell.LanguageToggle.StoredLanguage(runtime.Preferences) is { } language) runtime.Localization.SetLanguage(language);
        Game1.Game1Templates.Register(runtime.Resources);
        Game2.Game2Templates.Register(runtime.Resources);
    }
}

/// <summary>
/// Contact layers. Falling notes touch only the rocket's body and the limits; staff zones touch
/// only the rocket's nose; nothing else registers contacts.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Rocket = 8;
    public const int Note = 9;
    public const int Zone = 10;
    public const int Limit = 11;
    public const int Nose = 12;

    public static void Install(Contacts contacts)
    {
        contacts.TouchNothing();
        contacts.SetLayersTouch(Note, Rocket, true);
        contacts.SetLayersTouch(Note, Limit, true);
        contacts.SetLayersTouch(Zone, Nose, true);
    }
}
