namespace Solfa.Engine;

/// <summary>
/// A screen under construction: its layout adds the root entities, top-down, in the order the
/// screen reads. Layouts are plain C# so that every link and binding is checked by the compiler.
/// </summary>
public sealed class ScreenBuilder
{
    internal readonly List<Entity> Roots = [];

    internal ScreenBuilder(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The runtime the screen is built for (its resources, its contact layers).</summary>
    public Runtime Runtime { get; }

    public Resources Resources => Runtime.Resources;

    /// <summary>Adds a root entity to the screen and returns it.</summary>
    public Entity Add(Entity root)
    {
        Roots.Add(root);
        return root;
    }

    /// <summary>Adds a new, empty root entity.</summary>
    public Entity Add(string name, string? tag = null) => Add(new Entity(name) { Tag = tag ?? "Untagged" });
}

/// <summary>Screens registered by name, each with the layout that builds it.</summary>
public sealed class ScreenRegistry
{
    readonly Dictionary<string, Action<ScreenBuilder>> layouts = new(StringComparer.Ordinal);

    public void Register(string name, Action<ScreenBuilder> layout) => layouts[name] = layout;

    public bool Contains(string name) => layouts.ContainsKey(name);

    public IEnumerable<string> Names => layouts.Keys;

    internal Action<ScreenBuilder>? Get(string name) => layouts.GetValueOrDefault(name);
}

/// <summary>Short forms that make layouts read like the screens they build.</summary>
public static class EntityLayout
{
    public static Entity With<T>(this Entity e, T component) where T : Component
    {
        e.Add(component);
        return e;
    }

    public static Entity With<T>(this Entity e, out T component) where T : Component, new()
    {
        component = e.Add(new T());
        return e;
    }

    public static Entity With<T>(this Entity e, T component, out T same) where T : Component
    {
        same = e.Add(component);
        return e;
    }

    public static Entity Kids(this Entity e, params Entity[] children)
    {
        foreach (var c in children) e.AddChild(c);
        return e;
    }

    public static Entity At(this Entity e, float x, float y, float z = 0)
    {
        e.Transform.LocalPosition = new System.Numerics.Vector3(x, y, z);
        return e;
    }

    public static Entity Scaled(this Entity e, float sx, float sy)
    {
        e.Transform.LocalScale = new System.Numerics.Vector2(sx, sy);
        return e;
    }

    public static Entity Tagged(this Entity e, string tag)
    {
        e.Tag = tag;
        return e;
    }

    public static Entity OnLayer(this Entity e, int layer)
    {
        e.Layer = layer;
        return e;
    }

    public static Entity Hidden(this Entity e)
    {
        e.SetActive(false);
        return e;
    }
}
