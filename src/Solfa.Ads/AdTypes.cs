namespace Solfa.Ads;

/// <summary>The size of a banner, in the network's units (one unit is 1.5 design pixels on screen).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom }

/// <summary>What the network reports when its initialisation is complete.</summary>
public sealed record InitializationStatus(bool Ready, string Description);

/// <summary>Why an advert did not load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>A request the network received, kept so that the app can check what it asks for.</summary>
public sealed record AdRequestRecord(string Kind, string Unit, IReadOnlyList<KeyValuePair<string, string>> Extras, string? Refusal);
