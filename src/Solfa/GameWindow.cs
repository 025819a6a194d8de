using Solfa.Engine.Raylib;
using Solfa.Game;
using Solfa.Game.Shell;

namespace Solfa;

/// <summary>What the window takes from the game: its title, its icon and its fonts.</summary>
public static class GameWindow
{
    public static FontSet Fonts(string resourceRoot) => new(
        Path.Combine(resourceRoot, GameFonts.Regular),
        Path.Combine(resourceRoot, GameFonts.Bold),
        Path.Combine(resourceRoot, GameFonts.Fallback),
        GameFonts.Letters);

    /// <summary>Window options for the game over the assets in <paramref name="resourceRoot"/>; the caller adds the rest.</summary>
    public static RaylibHostOptions Options(string resourceRoot) => new()
    {
        ResourceRoot = resourceRoot,
        Title = SolfaGame.Title,
        Icon = SolfaGame.WindowIcon,
        Fonts = Fonts(resourceRoot),
        // SOLFA_AUDIO_DEBUG=1 shows what the sound library says while it looks for a sound card.
        QuietAudioDevice = Environment.GetEnvironmentVariable("SOLFA_AUDIO_DEBUG") != "1",
    };
}
