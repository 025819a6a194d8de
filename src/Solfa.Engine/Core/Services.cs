namespace Solfa.Engine;

/// <summary>
/// The platform services a runtime was wired with (the account service, the cloud database,
/// the ad network): one instance per type, set by the program or a test before screens load.
/// </summary>
public sealed class Services
{
    readonly Dictionary<Type, object> items = [];

    public void Set<T>(T service) where T : class => items[typeof(T)] = service;

    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service was set up.");
}
