/*
 * Copying takes two passes over one map from each original entity or component to its copy, keyed
 * by reference. CopyTree builds the new tree and fills the map; Copy then rewrites the link fields
 * of each copied component. The second pass must wait for the whole tree, since a link may point
 * to an entity copied later.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Solfa.Engine;

/// <summary>
/// Copies an entity tree: every entity and component of it, with each link (a field holding an
/// entity, a component or an <see cref="IRemappable"/>) that points inside the tree pointed at the
/// copy instead. The copy is detached and not yet created; the runtime attaches and creates it.
/// </summary>
internal static class EntityCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> LinkFields = new();

    public static Entity Copy(Entity original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Null and objects outside the tree come back unchanged, so links to them are kept.
        object? Remap(object? o) => o != null && map.TryGetValue(o, out var n) ? n : o;
        foreach (var (_, to) in map)
        {
            if (to is not Component c) continue;
            foreach (var f in LinkFields.GetOrAdd(c.GetType(), FindLinkFields))
            {
                var v = f.GetValue(c);
                if (v is IRemappable r) f.SetValue(c, r.CopyWith(Remap));
                else if (v != null && map.TryGetValue(v, out var n)) f.SetValue(c, n);
            }
            // Other copied components may still hold links to originals here.
            c.OnCopied();
        }
        return copy;
    }

    static Entity CopyTree(Entity e, Dictionary<object, object> map)
    {
        // IsTemplate is not carried over, so the copy of a template can become active.
        var n = new Entity(e.Name) { Tag = e.Tag, Layer = e.Layer };
        map[e] = n;
        if (!e.ActiveSelf) n.SetActive(false);
        n.Transform.LocalPosition = e.Transform.LocalPosition;
        n.Transform.LocalRotation = e.Transform.LocalRotation;
        n.Transform.LocalScale = e.Transform.LocalScale;
        foreach (var c in e.Components)
        {
            var cc = c.ShallowCopy();
            // Add throws while Entity is set, so it is cleared first; clearing Created lets the
            // runtime run OnCreated for the copy.
            cc.Entity = null!;
            cc.Created = false;
            cc.Started = false;
            cc.Routines = null;
            map[c] = cc;
            n.Add(cc);
        }
        foreach (var k in e.Children) n.AddChild(CopyTree(k, map));
        return n;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only component types come here, and Component keeps the fields of every type derived from it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stops at Component, so every base type walked is a component type too.")]
    static FieldInfo[] FindLinkFields(Type t)
    {
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so each level is read separately.
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // The declared type decides, except that object fields are checked by value during
                // the copy; a List<Entity> field is not matched.
                if (typeof(Entity).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || typeof(IRemappable).IsAssignableFrom(ft) || ft == typeof(object))
                    list.Add(f);
            }
        }
        return [.. list];
    }
}
