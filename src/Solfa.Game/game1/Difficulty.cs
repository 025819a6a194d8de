namespace Solfa.Game.Game1;

/// <summary>The three difficulties as the menu names them; the end panel and the leaderboard say the same words.</summary>
public static class Difficulty
{
    /// <summary>The menu's word for a difficulty name ("easy", "normal", "noteasy"), in English and Spanish.</summary>
    public static (string English, string Spanish) Word(string dificult) => dificult switch
    {
        "normal" => ("Normal", "Normal"),
        "noteasy" => ("Hard", "Difícil"),
        _ => ("Easy", "Fácil"),
    };
}
