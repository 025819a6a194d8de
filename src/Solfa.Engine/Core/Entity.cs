using System.Numerics;

namespace Solfa.Engine;

/// <summary>
/// An object of a screen: a name, a tag, an active flag, a place in a hierarchy, a transform and
/// the components that give it behaviour. Entities are made by screen layouts, by templates and
/// by <see cref="Runtime.Instantiate(Entity, Vector3)"/>; destroying one takes effect at the end
/// of the current frame.
/// </summary>
public sealed class Entity
{
    readonly List<Entity> children = [];
    readonly List<Component> components = [];
    Entity? parent;
    bool activeSelf = true;

    public Entity(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag that lookups by tag compare; "Untagged" when none was given.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Contact layer (0..31); the runtime's layer matrix says which layers touch.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The runtime this entity lives in; null for a template or an entity not yet added.</summary>
    public Runtime? Runtime { get; internal set; }

    public Entity? Parent => parent;
    public IReadOnlyList<Entity> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>True while this entity survives screen changes.</summary>
    public bool KeptAcrossScreens { get; internal set; }

    /// <summary>Destroy was asked for; the entity goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Gone: its components were told and it is out of every list.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Templates are never active, never run and are only copied.</summary>
    public bool IsTemplate { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            for (var e = this; e != null; e = e.parent)
                if (!e.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the entity; a hidden entity's components get no per-frame step, draw nothing and take no taps.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (value) Runtime?.OnActivated(this);
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Entity != null) throw new InvalidOperationException("A component belongs to one entity.");
        component.Entity = this;
        components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the given class (or a subclass), or null.</summary>
    public T? Get<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}.");

    /// <summary>The direct child of that name, hidden or not.</summary>
    public Entity? Child(string name)
    {
        for (var i = 0; i < children.Count; i++)
            if (children[i].Name == name && !children[i].IsDestroyed) return children[i];
        return null;
    }

    /// <summary>Goes down by child names ("a/b/c"), through hidden children too.</summary>
    public Entity? Descendant(string path)
    {
        var e = this;
        foreach (var part in path.Split('/'))
        {
            e = e.Child(part);
            if (e == null) return null;
        }
        return e;
    }

    /// <summary>Adds a child; with <paramref name="keepWorldPosition"/> the child stays where it is in the world.</summary>
    public Entity AddChild(Entity child, bool keepWorldPosition = false)
    {
        child.SetParent(this, keepWorldPosition);
        return child;
    }

    public void SetParent(Entity? newParent, bool keepWorldPosition = false)
    {
        var world = Transform.Position;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPosition) Transform.Position = world;
        (newParent?.Runtime ?? Runtime)?.OnParentChanged(this, newParent);
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>The entity and its descendants, depth first, the entity first.</summary>
    public void Walk(Action<Entity> visit)
    {
        visit(this);
        for (var i = 0; i < children.Count; i++) children[i].Walk(visit);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Path;

    /// <summary>The names from the root down, joined by "/".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;
}

/// <summary>Position, rotation (degrees about z) and scale, local to the parent.</summary>
public sealed class Transform
{
    readonly Entity owner;

    internal Transform(Entity owner) => this.owner = owner;

    public Vector3 LocalPosition { get; set; }
    public float LocalRotation { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>World position. Rotation and scale of the parents apply to the offset of the child.</summary>
    public Vector3 Position
    {
        get
        {
            var p = owner.Parent;
            if (p == null) return LocalPosition;
            var pt = p.Transform;
            var pp = pt.Position;
            var s = pt.Scale;
            var local = new Vector2(LocalPosition.X * s.X, LocalPosition.Y * s.Y);
            var r = pt.Rotation * (MathF.PI / 180f);
            if (r != 0) local = new Vector2(local.X * MathF.Cos(r) - local.Y * MathF.Sin(r), local.X * MathF.Sin(r) + local.Y * MathF.Cos(r));
            return new Vector3(pp.X + local.X, pp.Y + local.Y, pp.Z + LocalPosition.Z);
        }
        set
        {
            var p = owner.Parent;
            if (p == null) { LocalPosition = value; return; }
            var pt = p.Transform;
            var pp = pt.Position;
            var d = new Vector2(value.X - pp.X, value.Y - pp.Y);
            var r = -pt.Rotation * (MathF.PI / 180f);
            if (r != 0) d = new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
            var s = pt.Scale;
            LocalPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, value.Z - pp.Z);
        }
    }

    public float Rotation => owner.Parent == null ? LocalRotation : owner.Parent.Transform.Rotation + LocalRotation;

    public Vector2 Scale
    {
        get
        {
            if (owner.Parent == null) return LocalScale;
            var s = owner.Parent.Transform.Scale;
            return new Vector2(s.X * LocalScale.X, s.Y * LocalScale.Y);
        }
    }

    public void Translate(float dx, float dy, float dz = 0) => LocalPosition += new Vector3(dx, dy, dz);
}
