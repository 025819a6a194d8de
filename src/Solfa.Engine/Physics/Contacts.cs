namespace Solfa.Engine;

/// <summary>
/// Finds trigger contacts that begin, once per frame after motion: sort and sweep on x over the
/// active shapes, pairs filtered by the layer matrix. No allocation in steady state.
/// </summary>
public sealed class Contacts
{
    readonly List<Collider> all = new(256);
    Collider[] active = new Collider[256];
    HashSet<long> touching = new(1024);
    HashSet<long> next = new(1024);
    readonly List<(Collider A, Collider B)> begun = new(64);
    readonly uint[] matrix = new uint[32];
    int freeSlot;
    readonly Stack<int> freeSlots = new();
    // A freed slot is reused only after one more contact pass, so that no stale pair names it.
    readonly List<int> releasedSlots = new(16);

    public Contacts()
    {
        // Every layer touches every layer until a screen says otherwise.
        for (var i = 0; i < 32; i++) matrix[i] = uint.MaxValue;
    }

    public int Count => all.Count;

    /// <summary>Whether shapes on layers a and b register contacts with each other.</summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        if (touch) { matrix[a] |= 1u << b; matrix[b] |= 1u << a; }
        else { matrix[a] &= ~(1u << b); matrix[b] &= ~(1u << a); }
    }

    public bool LayersTouch(int a, int b) => (matrix[a] & (1u << b)) != 0;

    /// <summary>Makes every layer pair not touch; screens then name the pairs that do.</summary>
    public void TouchNothing() => Array.Clear(matrix);

    internal void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = freeSlots.Count > 0 ? freeSlots.Pop() : freeSlot++;
        all.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Slot < 0) return;
        all.Remove(c);
        releasedSlots.Add(c.Slot);
        c.Slot = -1;
    }

    /// <summary>Finds contacts that began this frame and hands them to <paramref name="deliver"/>.</summary>
    internal void Step(Action<Collider, Collider> deliver)
    {
        // The shapes stay sorted by their left edge from frame to frame, so this insertion sort
        // is close to linear: things move a little between two frames.
        for (var i = 0; i < all.Count; i++) all[i].UpdateBounds();
        for (var i = 1; i < all.Count; i++)
        {
            var x = all[i];
            var j = i - 1;
            while (j >= 0 && all[j].MinX > x.MinX) { all[j + 1] = all[j]; j--; }
            all[j + 1] = x;
        }
        var n = 0;
        if (active.Length < all.Count) active = new Collider[all.Count * 2];
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Enabled || c.Entity.IsDestroyPending || !c.Entity.ActiveInHierarchy) continue;
            active[n++] = c;
        }
        next.Clear();
        begun.Clear();
        for (var i = 0; i < n; i++)
        {
            var a = active[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = active[j];
                if (b.MinX > a.MaxX) break;
                if (a.Entity == b.Entity || !LayersTouch(a.Entity.Layer, b.Entity.Layer)) continue;
                if (!a.Overlaps(b)) continue;
                var key = a.Slot < b.Slot ? ((long)a.Slot << 32) | (uint)b.Slot : ((long)b.Slot << 32) | (uint)a.Slot;
                next.Add(key);
                if (!touching.Contains(key)) begun.Add((a, b));
            }
        }
        (touching, next) = (next, touching);
        for (var i = 0; i < begun.Count; i++)
        {
            var (a, b) = begun[i];
            deliver(a, b);
        }
        Array.Clear(active, 0, n);
        for (var i = 0; i < releasedSlots.Count; i++) freeSlots.Push(releasedSlots[i]);
        releasedSlots.Clear();
    }
}
