namespace Solfa.Engine;

public enum Language { English, Spanish }

/// <summary>
/// The current interface language. Follows the system language until the game sets one;
/// every set announces the language to every localised text, also when it did not change.
/// </summary>
public sealed class Localization
{
    readonly List<LocalizedText> texts = [];

    public Localization(Language? system = null)
    {
        Current = system ?? SystemLanguage();
    }

    public Language Current { get; private set; }

    /// <summary>True until a language is set: the choice follows the system's language.</summary>
    public bool FollowsSystem { get; private set; } = true;

    public void SetLanguage(Language language)
    {
        FollowsSystem = false;
        Current = language;
        for (var i = 0; i < texts.Count; i++) texts[i].Announce(language);
    }

    public static Language SystemLanguage()
    {
        var lang = Environment.GetEnvironmentVariable("LANGUAGE") ?? Environment.GetEnvironmentVariable("LC_ALL")
            ?? Environment.GetEnvironmentVariable("LC_MESSAGES") ?? Environment.GetEnvironmentVariable("LANG") ?? "";
        if (lang.StartsWith("es", StringComparison.OrdinalIgnoreCase)) return Language.Spanish;
        return System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "es" ? Language.Spanish : Language.English;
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

    public LocalizedText(string english, string spanish, float? englishSize = null, float? spanishSize = null)
    {
        Entries.Add(new Translation(Language.English, english, englishSize));
        Entries.Add(new Translation(Language.Spanish, spanish, spanishSize));
    }

    /// <summary>Replaces the words (keeping each language's font size) and shows those of the current language.</summary>
    public void Set(string english, string spanish)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Language == Language.English) Entries[i] = e with { Text = english };
            else if (e.Language == Language.Spanish) Entries[i] = e with { Text = spanish };
        }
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
