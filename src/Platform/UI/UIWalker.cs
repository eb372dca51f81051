/*
 * Flattens the active UI trees into one back-to-front list that serves both drawing and hit
 * testing. Collect finds the root canvases, sorts them and lets Walk add an Item per graphic,
 * carrying the alpha, clip and tap blocking inherited on the way down. Render reads the list
 * forwards and RaycastTop backwards, so the graphic seen on top is also the first one tried for a
 * tap.
 */
namespace Platform;

/// <summary>
/// Walks the shown UI: root canvases by sorting order (ties in scene order), each tree in sibling order, parents
/// before children. Drawing follows this order; taps hit the last-drawn graphic that takes them.
/// </summary>
internal static class UIWalker
{
    internal readonly struct Item
    {
        public readonly Graphic graphic;
        public readonly float alpha;
        public readonly bool hasClip;
        public readonly Rect clip;
        public readonly bool blocks;
        public readonly float scaleFactor;
        public Item(Graphic g, float alpha, bool hasClip, Rect clip, bool blocks, float sf)
        { graphic = g; this.alpha = alpha; this.hasClip = hasClip; this.clip = clip; this.blocks = blocks; scaleFactor = sf; }
    }

    static readonly List<Canvas> s_canvases = new();
    /// <summary>
    /// Reused by every Collect, so a returned list holds only until the next call, and nothing run
    /// from a loop over it may call Collect.
    /// </summary>
    static readonly List<Item> s_items = new(512);

    /// <summary>The graphics that would be drawn now, back to front.</summary>
    internal static List<Item> Collect()
    {
        s_items.Clear();
        s_canvases.Clear();
        foreach (var s in SceneManager.LoadedScenesWithPersistent())
            foreach (var root in s._roots) FindRootCanvases(root);
        // Stable sort by sorting order (insertion sort: there are a handful).
        for (int i = 1; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            int j = i - 1;
            // Strictly greater, so equal orders keep their scene order: 5, 0, 5 becomes 0, 5, 5
            // with the two fives in their former sequence.
            while (j >= 0 && s_canvases[j].sortingOrder > c.sortingOrder) { s_canvases[j + 1] = s_canvases[j]; j--; }
            s_canvases[j + 1] = c;
        }
        foreach (var c in s_canvases)
            Walk(c.gameObject, 1f, false, default, true, c.scaleFactor);
        return s_items;
    }

    static void FindRootCanvases(GameObject g)
    {
        if (!g._activeInHierarchy) return;
        var c = g.GetComponent<Canvas>();
        if (c is not null)
        {
            // A disabled canvas hides everything under it.
            if (c.isActiveAndEnabled) s_canvases.Add(c);
            // The search stops at the first canvas on a branch; one nested below it is walked as
            // part of that tree, and its sortingOrder is not used.
            return;
        }
        foreach (var ch in g._children) FindRootCanvases(ch);
    }

    static void Walk(GameObject g, float alpha, bool hasClip, Rect clip, bool blocks, float sf)
    {
        if (!g._activeInHierarchy) return;
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Groups come before graphics so that a group also affects graphics on its own object,
            // whatever the component order. Alpha 0.5 under 0.5 gives 0.25, or 0.5 if the inner
            // group ignores its parents.
            if (comps[i] is CanvasGroup cg && cg.isActiveAndEnabled)
            {
                alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
                if (!cg.blocksRaycasts) blocks = false;
                else if (cg.ignoreParentGroups) blocks = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled) s_items.Add(new Item(gr, alpha, hasClip, clip, blocks, sf));
        // Masks come after the graphics, so an object's own graphic is not cut by its own mask,
        // only its children are. Nested masks narrow to their overlap.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.isActiveAndEnabled)
            {
                var r = g.transform.screenRect;
                clip = hasClip ? Rect.Intersect(clip, r) : r;
                hasClip = true;
            }
        }
        var children = g._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, hasClip, clip, blocks, sf);
    }

    internal static void Render(IRenderer r)
    {
        var items = Collect();
        bool clipped = false;
        Rect current = default;
        foreach (var it in items)
        {
            // Neighbours with the same clip share one push. The old clip is popped before the new
            // one goes on, because each item's clip already includes the masks above it.
            if (it.hasClip != clipped || (it.hasClip && it.clip != current))
            {
                if (clipped) r.PopClip();
                if (it.hasClip) r.PushClip(it.clip);
                clipped = it.hasClip;
                current = it.clip;
            }
            if (it.hasClip && (it.clip.width <= 0 || it.clip.height <= 0)) continue;
            // A graphic that throws is reported and the rest are still drawn, so the closing
            // PopClip is reached.
            try { it.graphic.Draw(new DrawContext(r, it.alpha, it.scaleFactor), it.graphic.transform.screenRect); }
            catch (Exception e) { World.Report(e); }
        }
        if (clipped) r.PopClip();
    }

    internal static bool Hits(in Item it, Vector2 p) =>
        it.blocks && it.graphic.raycastTarget && (!it.hasClip || it.clip.Contains(p)) && it.graphic.Raycast(p);

    internal static GameObject RaycastTop(Vector2 p)
    {
        var items = Collect();
        for (int i = items.Count - 1; i >= 0; i--)
            if (Hits(items[i], p)) return items[i].graphic.gameObject;
        return null;
    }
}
