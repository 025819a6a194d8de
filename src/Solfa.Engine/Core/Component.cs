using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Solfa.Engine;

/// <summary>
/// A piece of behaviour attached to an <see cref="Entity"/>. The runtime calls it, always on the
/// main thread, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: when its entity is created active, or when it first becomes active
/// in the hierarchy; for a screen, after every entity of the screen exists.</item>
/// <item><see cref="OnStart"/>: once, at the start of the first frame in which the component runs,
/// after the created step of everything loaded with it.</item>
/// <item>Each frame, while the entity is active and the component enabled: <see cref="OnFrame"/>;
/// then its routines; then <see cref="OnContactBegin"/> for trigger contacts that began after motion.</item>
/// <item><see cref="OnTapped"/>: when the pointer is pressed on the entity's hit shape.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which the entity was destroyed, or when its screen unloads.</item>
/// </list>
/// A component of a destroyed or destroy-pending entity gets no further calls.
/// </summary>
// Copying an entity tree reads every component's fields; this keeps them in a program compiled ahead of time.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    bool enabled = true;

    public Entity Entity { get; internal set; } = null!;

    /// <summary>The runtime of the entity. Valid from the created step on.</summary>
    public Runtime Runtime => Entity.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on \"{Entity?.Name}\" is not in a running screen.");

    internal bool Created;
    internal bool Started;
    internal List<Routine>? Routines;

    /// <summary>A copy with the same field values, for copying entity trees.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>A disabled component gets no per-frame step and draws nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    protected virtual void OnEnabledChanged() { }

    public Transform Transform => Entity.Transform;
    public string Name => Entity.Name;
    public string Tag { get => Entity.Tag; set => Entity.Tag = value; }

    /// <summary>Runs when the entity is created active or first becomes active.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Runs once, before the first per-frame step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs when a 2D trigger contact with <paramref name="other"/> begins.</summary>
    protected internal virtual void OnContactBegin(Entity other) { }

    /// <summary>Runs when the pointer is pressed on the entity's hit shape.</summary>
    protected internal virtual void OnTapped() { }

    /// <summary>Runs when the entity is destroyed or its screen unloads.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Called on the copy right after a template or entity was copied; fix up state that must
    /// not be shared with the original (lists, dictionaries). Links to entities and components
    /// inside the copied tree are already remapped.
    /// </summary>
    protected internal virtual void OnCopied() { }

    // ---- Short forms for the things components use all the time ----

    protected Time Time => Runtime.Time;
    protected Preferences Prefs => Runtime.Preferences;
    protected DebugLog Debug => Runtime.Log;
    protected Input Input => Runtime.Input;
    protected Rng Random => Runtime.Random;
    protected Services Services => Runtime.Services;

    protected void Log(object? message) => Runtime.Log.Info(message?.ToString() ?? "Null");

    protected Entity? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    protected Entity? Find(string nameOrPath) => Runtime.Find(nameOrPath);

    protected void LoadScreen(string name) => Runtime.LoadScreen(name);

    protected void Destroy(Entity entity) => Runtime.Destroy(entity);

    protected Entity Instantiate(Entity template, Vector3 position) => Runtime.Instantiate(template, position);

    /// <summary>Starts a timed routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Runtime.Scheduler.Start(this, steps);

    /// <summary>Stops every timed routine of this component; they take no further step.</summary>
    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    public T? GetComponent<T>() where T : class => Entity.Get<T>();
}
