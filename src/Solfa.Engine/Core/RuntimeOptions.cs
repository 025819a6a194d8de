namespace Solfa.Engine;

/// <summary>What a runtime is made with; hosts fill in their backends.</summary>
public sealed class RuntimeOptions
{
    public string ResourceRoot { get; set; } = Resources.DefaultRoot();
    public Preferences? Preferences { get; set; }
    public DebugLog? Log { get; set; }
    public IAudioBackend? Audio { get; set; }
    public IPictureLoader? Pictures { get; set; }
    public int? RandomSeed { get; set; }

    /// <summary>The language to begin in, when the game offers it; else the system's.</summary>
    public Language? Language { get; set; }

    /// <summary>The system's locale name; by default read from the environment.</summary>
    public Func<string>? SystemLocale { get; set; }
}
