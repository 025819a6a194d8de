namespace Solfa.Game.Progress;

/// <summary>The three games, by the number the journal stores.</summary>
public static class JournalGames
{
    public const int FallingNotes = 1, RhythmPulses = 2, EarTraining = 3;
}

/// <summary>What a journal row says was given when the child gave nothing (game 1: the note fell past the rocket).</summary>
public static class JournalAnswers
{
    /// <summary>The note was missed.</summary>
    public const int Missed = -1;

    /// <summary>Caught while the rocket stood on no line of the staff.</summary>
    public const int OffTheStaff = -2;
}

/// <summary>
/// One record waiting for the journal's writer: an answer, or a finished round. A value with no text of
/// its own (the player's id and nick are strings that already exist), so queuing one allocates nothing.
/// </summary>
public struct JournalEntry
{
    public bool IsRound;

    /// <summary>When, in UTC ticks, and the local day number it falls on (days since 0001-01-01).</summary>
    public long UtcTicks;
    public int Day;

    public string Player;
    public string? PlayerName;
    public int Game;

    /// <summary>An answer: what was asked (game 1: the note, 0 do … 6 si; game 2: the bar's pulses; game 3: the note index played).</summary>
    public int Asked;

    /// <summary>An answer: what the child gave (game 1: the line it was caught on, or <see cref="JournalAnswers.Missed"/>; game 2: the button; game 3: the note pressed).</summary>
    public int Given;

    /// <summary>An answer: milliseconds from the question to the answer, or −1 where the game has no such time.</summary>
    public int Millis;

    /// <summary>A round: its score and how long it lasted.</summary>
    public int Score;
    public float Seconds;

    public readonly bool Right => Given == Asked;
}
