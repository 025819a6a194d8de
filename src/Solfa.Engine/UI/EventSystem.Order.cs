using System.Numerics;

namespace Solfa.Engine.UI;

// The interface in drawing order, and taps that no control took going to the world.
public sealed partial class EventSystem
{
    readonly List<UiNode> uiNodes = new(512);
    readonly List<Entity> canvasList = new(16);
    readonly Stack<(float Alpha, bool Interactable, bool Blocks, bool Disabled)> groupStack = new();

    /// <summary>
    /// Every active interface entity in drawing order (canvases back to front, parents before
    /// children), computed anew at each call and shared by drawing and pointer hit-testing.
    /// </summary>
    public IReadOnlyList<UiNode> UiNodes()
    {
        uiNodes.Clear();
        canvasList.Clear();
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++) FindCanvases(roots[i]);
        // Back to front: greater z first; then by sort order.
        for (var i = 1; i < canvasList.Count; i++)
        {
            var x = canvasList[i];
            var j = i - 1;
            while (j >= 0 && Behind(x, canvasList[j])) { canvasList[j + 1] = canvasList[j]; j--; }
            canvasList[j + 1] = x;
        }
        foreach (var canvas in canvasList)
        {
            groupStack.Clear();
            groupStack.Push((1f, true, true, false));
            AddUi(canvas);
        }
        return uiNodes;
    }

    static bool Behind(Entity x, Entity y)
    {
        var zx = x.Transform.Position.Z;
        var zy = y.Transform.Position.Z;
        if (zx != zy) return zx > zy;
        return x.Require<Canvas>().SortOrder < y.Require<Canvas>().SortOrder;
    }

    void FindCanvases(Entity e)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        if (e.Get<Canvas>() is { Enabled: true }) { canvasList.Add(e); return; }
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) FindCanvases(kids[i]);
    }

    void AddUi(Entity e)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        var (alpha, interactable, blocks, disabled) = groupStack.Peek();
        var pushed = false;
        var group = e.Get<CanvasGroup>() is { Enabled: true } g ? g : null;
        // A control that cannot be pressed looks so, with everything drawn on it (its label, its icon).
        var off = e.Get<Selectable>() is { Interactable: false };
        if (group != null || (off && !disabled))
        {
            if (group != null)
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
            disabled |= off || !interactable;
            groupStack.Push((alpha, interactable, blocks, disabled));
            pushed = true;
        }
        if (e.Get<UiRect>() != null) uiNodes.Add(new UiNode(e, alpha, interactable, blocks, disabled || off));
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) AddUi(kids[i]);
        if (pushed) groupStack.Pop();
    }

    /// <summary>Taps the world entity whose trigger shape lies under the design point.</summary>
    void TapWorld(Vector2 design)
    {
        var cam = runtime.MainCamera();
        if (cam == null) return;
        var world = cam.ScreenToWorld(design);
        Collider? best = null;
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++) FindTapped(roots[i], world, ref best);
        if (best != null) TellTapped(best.Entity);
    }

    /// <summary>Tells every component of the entity that it was tapped.</summary>
    internal void TellTapped(Entity tapped)
    {
        var comps = tapped.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Enabled || !comps[i].Created) continue;
            try { comps[i].OnTapped(); }
            catch (Exception e) { runtime.Log.Error($"{comps[i].GetType().Name}.tapped failed: {e}"); }
        }
    }

    static void FindTapped(Entity e, Vector2 world, ref Collider? best)
    {
        if (!e.ActiveSelf || e.IsDestroyPending) return;
        if (e.Get<Collider>() is { Enabled: true } c && c.Contains(world))
        {
            // The one drawn in front wins: nearer (smaller z).
            if (best == null || e.Transform.Position.Z <= best.Entity.Transform.Position.Z) best = c;
        }
        var kids = e.Children;
        for (var i = 0; i < kids.Count; i++) FindTapped(kids[i], world, ref best);
    }
}
