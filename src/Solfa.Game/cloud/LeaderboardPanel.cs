using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa.Game.Cloud;

/// <summary>
/// The leaderboard panel of a game screen: the score and nick columns that a cloud component
/// fills, side by side, with rank numbers beside them and a mark on the player's own line.
/// The columns are top-aligned texts of one size, so their lines stay level with each other.
/// </summary>
public static class LeaderboardPanel
{
    public const float LineSize = 36;

    /// <summary>
    /// Builds the panel and links <paramref name="source"/>'s <c>scoreLB</c> and <c>nickLB</c> to its
    /// columns. Add the screen's own controls (a way back, the player's total) to the returned entity.
    /// </summary>
    public static Entity Build(string name, float x, float y, float w, float h, CloudScores source,
        string english = "The best of your year", string spanish = "Los mejores de tu año", string? picture = null)
    {
        const float top = 100, left = 24, markW = 120, rankW = 64, scoreW = 100, gap = 28;
        var columnsH = h - top - 24;
        var mark = Column("Mark", left, top, markW, columnsH, TextAlign.TopRight, Palette.Coral);
        var ranks = Column("Ranks", left + markW, top, rankW, columnsH, TextAlign.TopRight, Palette.Grape);
        var scores = Column("Scores", left + markW + rankW, top, scoreW, columnsH, TextAlign.TopRight, Palette.Ink);
        var nickX = left + markW + rankW + scoreW + gap;
        var nicks = Column("Nicks", nickX, top, w - nickX - 24, columnsH, TextAlign.TopLeft, Palette.Ink, FontStyle.Regular);

        source.scoreLB = scores.Get<Text>();
        source.nickLB = nicks.Get<Text>();
        // The title says whose board it is once it opens ("The best of 2013 — Normal").
        var title = Ui.Label("Title", 0, 20, w, 64, english, spanish, 40, color: Palette.Teal, style: FontStyle.Bold);
        source.titleLB = title.Get<LocalizedText>();
        // Under the title, while the list is the last one known: the child sees why it may be old.
        var offline = Ui.Label("OfflineNote", 0, 76, w, 26, "Offline, will update", "Sin conexión, se actualizará", 22,
            color: Palette.Coral, style: FontStyle.Bold).Hidden();
        source.offlineLB = offline;
        return Ui.Panel(name, x, y, w, h, picture: picture)
            .With(new LeaderboardRanks { source = source, ranks = ranks.Get<Text>(), mark = mark.Get<Text>(), scores = source.scoreLB })
            .Kids(title, offline, mark, ranks, scores, nicks);
    }

    static Entity Column(string name, float x, float y, float w, float h, TextAlign align, Color color, FontStyle style = FontStyle.Bold)
    {
        var e = Ui.Text(name, x, y, w, h, "", LineSize, align, color, style);
        e.Get<Text>()!.Wrap = false;
        return e;
    }
}

/// <summary>
/// Keeps the rank numbers and the own-line arrow in step with the score column: one rank per
/// listed line, "you →" on the signed-in player's line when the player is listed.
/// </summary>
public sealed class LeaderboardRanks : Component
{
    public static string OwnMark(Language language) => language == Languages.Spanish ? "tú →" : "you →";

    public CloudScores? source;
    public Text? scores;
    public Text? ranks;
    public Text? mark;

    int shownLines = -1;
    int shownOwn = -2;
    Language shownLanguage;

    protected override void OnFrame()
    {
        if (scores == null || source == null) return;
        var lines = scores.Value.Count(c => c == '\n');
        var own = source.OwnLine;
        var language = Runtime.Localization.Current;
        if (lines == shownLines && own == shownOwn && language == shownLanguage) return;
        shownLines = lines;
        shownOwn = own;
        shownLanguage = language;
        if (ranks != null) ranks.Value = string.Concat(Enumerable.Range(1, lines).Select(r => r + ".\n"));
        if (mark != null) mark.Value = string.Concat(Enumerable.Range(0, lines).Select(i => (i == own ? OwnMark(language) : "") + "\n"));
    }
}
