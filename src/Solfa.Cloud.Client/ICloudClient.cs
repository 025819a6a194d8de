namespace Solfa.Cloud.Client;

/// <summary>
/// The game's door to the account service and the cloud database. One instance per game; create it with
/// <see cref="CloudClient.CreateEmbedded"/>. Every request returns at once; its task completes, and every
/// notification and subscription delivery runs, inside an action handed to the main-thread <c>post</c>
/// given at creation.
/// </summary>
public interface ICloudClient : IDisposable
{
    /// <summary>Opens the store (and restores a saved sign-in); Available or Unavailable with a status text.</summary>
    Task<DependencyStatus> CheckDependencies();

    /// <summary>The default account service instance.</summary>
    IAccounts Accounts { get; }

    /// <summary>The default database instance.</summary>
    ICloudDatabase Database { get; }
}

public enum DependencyState
{
    Available,
    Unavailable,
}

/// <summary>Answer of <see cref="ICloudClient.CheckDependencies"/>.</summary>
public sealed record DependencyStatus(DependencyState State, string Text)
{
    public bool IsAvailable => State == DependencyState.Available;

    public override string ToString() => $"{State}: {Text}";
}
