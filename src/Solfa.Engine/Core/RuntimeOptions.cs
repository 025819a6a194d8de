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
    public Language? Language { get; set; }
}
