using System.Numerics;
using Solfa.Engine.UI;

namespace Solfa.Engine;

// Lookups over the live entities. Nothing is cached: each call walks the trees as they are now.
public sealed partial class Runtime
{
    /// <summary>The first active entity with the tag.</summary>
    public Entity? FindWithTag(string tag)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], tag, byTag: true);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// An active entity by name; with "a/b/c", an active entity named a, then down through
    /// children named b and c, hidden children included.
    /// </summary>
    public Entity? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        for (var i = 0; i < roots.Count; i++)
        {
            var e = FindActive(roots[i], first, byTag: false);
            if (e == null) continue;
            if (slash < 0) return e;
            var d = e.Descendant(nameOrPath[(slash + 1)..]);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The first entity of the tree, parents before children, that is active with this tag (or name); a hidden entity hides its children too.</summary>
    static Entity? FindActive(Entity e, string key, bool byTag)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return null;
        if ((byTag ? e.Tag : e.Name) == key) return e;
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var f = FindActive(kids[i], key, byTag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also through hidden entities (tests and tools).</summary>
    public Entity? FindAny(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        Entity? found = null;
        foreach (var r in roots)
        {
            r.Walk(e =>
            {
                if (found != null || e.IsDestroyPending || e.Name != first) return;
                var d = slash < 0 ? e : e.Descendant(nameOrPath[(slash + 1)..]);
                if (d != null) found = d;
            });
            if (found != null) break;
        }
        return found;
    }

    /// <summary>Calls <paramref name="visit"/> for every component of the class on live entities, hidden ones included.</summary>
    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) Collect(r, list);
        foreach (var c in list) visit(c);
    }

    static void Collect<T>(Entity e, List<T> into) where T : class
    {
        if (e.IsDestroyPending) return;
        foreach (var c in e.Components) if (c is T t) into.Add(t);
        foreach (var k in e.Children) Collect(k, into);
    }

    /// <summary>The buttons of an entity and of its active descendants.</summary>
    public static List<Button> ButtonsOf(Entity e)
    {
        var list = new List<Button>();
        void Walk(Entity x)
        {
            foreach (var c in x.Components) if (c is Button b) list.Add(b);
            foreach (var k in x.Children) if (k.ActiveSelf) Walk(k);
        }
        Walk(e);
        return list;
    }

    /// <summary>The design point at the centre of an entity: its interface rectangle, else its trigger shape or position seen through the camera.</summary>
    public Vector2? ScreenPointOf(Entity e)
    {
        if (e.Get<UiRect>() is { } r) return r.Center;
        var cam = MainCamera();
        if (cam == null) return null;
        var c = e.Get<Collider>();
        var world = c != null ? c.Center : new Vector2(e.Transform.Position.X, e.Transform.Position.Y);
        return cam.WorldToScreen(new Vector3(world, 0));
    }

    /// <summary>The camera of the screen: the active "Main Camera", else any active camera.</summary>
    public Camera? MainCamera()
    {
        var e = Find("Main Camera");
        if (e?.Get<Camera>() is { } c) return c;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && roots[i].Get<Camera>() is { } any) return any;
        return null;
    }
}
