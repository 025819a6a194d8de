namespace Solfa.Engine.UI;

/// <summary>
/// A control's event with bindings set in the screen layout. A binding names its target
/// component, so a copy of a template calls the copy's component, not the template's.
/// </summary>
public sealed class UiEvent<TArg> : IRemappable
{
    readonly List<(Component? Target, Action<Component?, TArg> Call)> bindings = [];

    public int Count => bindings.Count;

    /// <summary>Binds an operation of a component: <c>button.OnClick.Bind(gm, g => g.playButton())</c>.</summary>
    public UiEvent<TArg> Bind<T>(T target, Action<T, TArg> call) where T : Component
    {
        bindings.Add((target, (c, a) => call((T)c!, a)));
        return this;
    }

    /// <summary>Binds plain code with no target.</summary>
    public UiEvent<TArg> Add(Action<TArg> call)
    {
        bindings.Add((null, (_, a) => call(a)));
        return this;
    }

    public void Invoke(TArg arg, DebugLog? log = null)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            var (target, call) = bindings[i];
            if (target != null && (target.Entity == null || target.Entity.IsDestroyed)) continue;
            try { call(target, arg); }
            catch (Exception e) when (log != null)
            {
                log.Error($"Control handler failed: {e}");
            }
        }
    }

    object IRemappable.CopyWith(Func<object?, object?> remap)
    {
        var copy = new UiEvent<TArg>();
        foreach (var (t, c) in bindings) copy.bindings.Add(((Component?)remap(t), c));
        return copy;
    }
}

/// <summary>An event without an argument (a button's click).</summary>
public sealed class UiEvent : IRemappable
{
    UiEvent<bool> inner = new();

    public int Count => inner.Count;

    public UiEvent Bind<T>(T target, Action<T> call) where T : Component
    {
        inner.Bind<T>(target, (c, _) => call(c));
        return this;
    }

    public UiEvent Add(Action call)
    {
        inner.Add(_ => call());
        return this;
    }

    public void Invoke(DebugLog? log = null) => inner.Invoke(true, log);

    object IRemappable.CopyWith(Func<object?, object?> remap) =>
        new UiEvent { inner = (UiEvent<bool>)((IRemappable)inner).CopyWith(remap) };
}
