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
    public static readonly int[] Letters = MakeLetters();

    // Plain loops: ranges and spreads would be compiled at the start, before the window opens.
    static int[] MakeLetters()
    {
        const string symbols = "•▼▲←→↑↓♪♫✓✗★…“”‘’–—♯♭€×";
        var letters = new int[95 + 96 + symbols.Length];
        var n = 0;
        for (var c = 32; c < 127; c++) letters[n++] = c;
        for (var c = 160; c < 256; c++) letters[n++] = c;
        foreach (var c in symbols) letters[n++] = c;
        return letters;
    }
}
