namespace Solfa.Engine;

/// <summary>A language the interface can be shown in, named by its code ("en", "pt-BR").</summary>
public readonly record struct Language(string Code)
{
    public override string ToString() => Code ?? "";
}

/// <summary>
/// The current interface language, among the languages the game offers (<see cref="Offer"/>; the
/// first is the fallback). Follows the system language until the game sets one; every set
/// announces the language to every localised text, also when it did not change.
/// </summary>
public sealed class Localization
{
    readonly List<LocalizedText> texts = [];
    readonly Language? start;
    readonly Func<string> systemLocale;
    Language[] offered = [];

    /// <param name="start">The language to begin in when the game offers it, in place of the system's.</param>
    /// <param name="systemLocale">The system's locale name ("es_ES.UTF-8"); by default from the environment.</param>
    public Localization(Language? start = null, Func<string>? systemLocale = null)
    {
        this.start = start;
        this.systemLocale = systemLocale ?? SystemLocale;
        if (start is { } s) Current = s;
    }

    public Language Current { get; private set; }

    /// <summary>The languages offered, the fallback first.</summary>
    public IReadOnlyList<Language> Offered => offered;

    /// <summary>True until a language is set: the choice follows the system's language.</summary>
    public bool FollowsSystem { get; private set; } = true;

    /// <summary>Sets the languages the interface offers; while none was set, the current one becomes the start language or the system's among them.</summary>
    public void Offer(IReadOnlyList<Language> languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        if (languages.Count == 0) throw new ArgumentException("A game offers at least one language.", nameof(languages));
        offered = [.. languages];
        if (!FollowsSystem) return;
        Current = start is { } s && offered.Contains(s) ? s : Match(systemLocale(), offered) ?? offered[0];
        for (var i = 0; i < texts.Count; i++) texts[i].Announce(Current);
    }

    public void SetLanguage(Language language)
    {
        FollowsSystem = false;
        Current = language;
        for (var i = 0; i < texts.Count; i++) texts[i].Announce(language);
    }

    /// <summary>The offered language the locale name begins with ("es_ES.UTF-8" gives "es"), if any.</summary>
    public static Language? Match(string locale, IReadOnlyList<Language> among)
    {
        ArgumentNullException.ThrowIfNull(locale);
        ArgumentNullException.ThrowIfNull(among);
        for (var i = 0; i < among.Count; i++)
        {
            var code = among[i].Code;
            if (!locale.StartsWith(code, StringComparison.OrdinalIgnoreCase)) continue;
            if (locale.Length == code.Length || !char.IsLetter(locale[code.Length])) return among[i];
        }
        return null;
    }

    /// <summary>The locale the user asked for: the first of LANGUAGE, LC_ALL, LC_MESSAGES and LANG that is set, else the interface culture.</summary>
    public static string SystemLocale()
    {
        foreach (var name in (ReadOnlySpan<string>)["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value) return value;
        return System.Globalization.CultureInfo.CurrentUICulture.Name;
    }

    internal void Register(LocalizedText t)
    {
        texts.Add(t);
        t.Announce(Current);
    }

    internal void Unregister(LocalizedText t) => texts.Remove(t);
}

/// <summary>One entry of a localised text: its words and, optionally, its font size in that language.</summary>
public readonly record struct Translation(Language Language, string Text, float? FontSize = null);

/// <summary>Gives the <see cref="UI.Text"/> on its entity the entry of the current language.</summary>
public sealed class LocalizedText : Component
{
    public List<Translation> Entries { get; set; } = [];

    public LocalizedText() { }

    public LocalizedText(params Translation[] entries) => Entries.AddRange(entries);

    /// <summary>Replaces the words of one language (keeping its font size) and shows the current language's.</summary>
    public void Set(Language language, string text)
    {
        for (var i = 0; i < Entries.Count; i++)
            if (Entries[i].Language == language) Entries[i] = Entries[i] with { Text = text };
        if (Entity?.Runtime != null) Announce(Runtime.Localization.Current);
    }

    protected internal override void OnCreated() => Runtime.Localization.Register(this);

    protected internal override void OnDestroyed() => Runtime.Localization.Unregister(this);

    protected internal override void OnCopied() => Entries = [.. Entries];

    internal void Announce(Language language)
    {
        var text = Entity.Get<UI.Text>();
        if (text == null) return;
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Language != language) continue;
            text.Value = e.Text;
            if (e.FontSize is float size) text.Size = size;
            return;
        }
    }
}
