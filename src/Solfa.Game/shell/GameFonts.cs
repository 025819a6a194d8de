namespace Solfa.Game.Shell;

/// <summary>
/// The interface fonts under the assets: Andika (regular and bold) for English and Spanish, and the
/// DejaVu Sans outline fallback for letters of other alphabets (a nick typed in Greek or Cyrillic).
/// </summary>
public static class GameFonts
{
    public const string Regular = "Fonts/Andika-Regular.ttf";
    public const string Bold = "Fonts/Andika-Bold.ttf";
    public const string Fallback = "Fonts/DejaVuSans.ttf";

    /// <summary>The files whose letters the interface can draw, main font first (the bold face has the same letters).</summary>
    public static readonly string[] Coverage = [Regular, Fallback];

    /// <summary>The letters made ready before the first frame: ASCII, Latin-1 (á é í ó ú ü ñ Ñ ¿ ¡ …) and the few symbols the screens use.</summary>
    public static readonly int[] Letters = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        '•', '▼', '▲', '←', '→', '↑', '↓', '♪', '♫', '✓', '✗', '★', '…', '“', '”', '‘', '’', '–', '—', '♯', '♭', '€', '×'];
}
