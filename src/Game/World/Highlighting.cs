/*
 * Draws outlines by putting an ObjectOutline on a Highlightable's object and feeding it the listed
 * renderers. HighlightManager tracks one current object and moves the outline as the aim changes,
 * while AdaptiveHighlight outlines a target of its own in its own colour. Both work on the same
 * ObjectOutline component and the same m_Highlighted flag, so code that adds or destroys an
 * outline must set or clear the flag with it.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Marks an object that may be outlined and lists its renderers.</summary>
public sealed class Highlightable : Component
{
    public List<Renderer> m_RenderersToHighlight = new();
    public bool ignoreChildren;
    public bool m_Highlighted;

    public List<Renderer> RenderersToHighlight => m_RenderersToHighlight;
    public bool Highlighted { set => m_Highlighted = value; }

    /// <summary>The scene set-up step: every active renderer under the object.</summary>
    public void Reset()
    {
        m_RenderersToHighlight = GetComponentsInChildren<Renderer>().Where(r => r.gameObject.activeInHierarchy).ToList();
    }

    public void AddOrRemoveRenderer(List<Renderer> renderers, bool add)
    {
        if (add)
        {
            // The list is updated whether or not an outline is up; an object not highlighted now
            // has its changes picked up from the list at the next SetHighlight. Duplicates are not
            // filtered, and a removal takes out one entry per renderer passed.
            m_RenderersToHighlight.AddRange(renderers);
            if (m_Highlighted) HighlightManager.Instance?.AddOrRemoveRenderer(renderers, true);
        }
        else
        {
            foreach (var r in renderers) RemoveOne(r);
            if (m_Highlighted) HighlightManager.Instance?.AddOrRemoveRenderer(renderers, false);
        }
    }

    // the list's own Remove would make the runtime's comparer of renderers on a process's first removal (a trade's);
    // by reference as it does: a destroyed renderer must not take another destroyed one out
    void RemoveOne(Renderer r)
    {
        var list = m_RenderersToHighlight;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], r)) { list.RemoveAt(i); return; }
    }

    /// <summary>Drops the renderers destroyed with their objects.</summary>
    public void RemoveDestroyed()
    {
        var list = m_RenderersToHighlight;
        int kept = 0;
        // Compacts in place and keeps the order: for A, destroyed, B, kept ends at 2, the list
        // reads A, B, B, and the tail of 3 - 2 = 1 entry is cut.
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    public void RemoveRenderer() => m_RenderersToHighlight.Clear();
}

/// <summary>Outlines the one object the player aims at.</summary>
public sealed class HighlightManager : ManagerSingleton<HighlightManager>
{
    public Color m_OutlineColorActive = new(1f, 1f, 1f, 1f);
    public Color m_OutlineColorDeactive = new(0.5f, 0.5f, 0.5f, 1f);
    public Highlightable? m_CurrentHighligtedObject;

    public void SetHighlight(Highlightable? h, bool isActive)
    {
        var cur = m_CurrentHighligtedObject;
        // A destroyed component equals null though its reference is still set; a real null keeps
        // the reference test below from matching it.
        if (cur == null) cur = null;
        if (ReferenceEquals(h, cur) || (h == null && cur == null)) return;
        if (cur != null)
        {
            var outline = cur.GetComponent<ObjectOutline>();
            if (outline != null)
            {
                var adaptive = cur.GetComponent<AdaptiveHighlight>();
                // An object with its own adaptive colour keeps its outline and its flag when the
                // aim leaves; only the colour that aiming painted over is put back.
                if (adaptive != null) outline.SetAllColors(adaptive.m_OutlineColor);
                else
                {
                    // Removed at once rather than at the end of the frame, so a later GetComponent
                    // in this frame cannot find the old outline.
                    DestroyImmediate(outline);
                    cur.m_Highlighted = false;
                }
            }
        }
        if (h == null)
        {
            m_CurrentHighligtedObject = null;
            return;
        }
        m_CurrentHighligtedObject = h;
        var o = h.GetComponent<ObjectOutline>() ?? h.gameObject.AddComponent<ObjectOutline>();
        o.SetAllColors(isActive ? m_OutlineColorActive : m_OutlineColorDeactive);
        o.RenderStyle = OutlineRenderStyle.FrontBack;
        o.BackPassEnabled = false;
        // The outline may be a reused one that already holds these renderers; AddRendererTarget
        // skips those.
        foreach (var r in h.m_RenderersToHighlight) AddRendererTarget(o, r);
        h.m_Highlighted = true;

        int step = TutorialManager.TutorialIndex;
        // The hand hint shows for whatever object is aimed at in steps 10, 11, 20 and 21 of an
        // unfinished tutorial. Otherwise, as in step 15, it shows only for a boss while
        // CheckFirstInteractBoss is still 0.
        if (!TutorialManager.IsTutorialComplete && step is 10 or 11 or 20 or 21) GameplayScreen.Live?.ActiveHandTUT(true);
        else if (IsBoss(h) && PlayerPrefsUtil.CheckFirstInteractBoss == 0) GameplayScreen.Live?.ActiveHandTUT(true);
    }

    static bool IsBoss(Highlightable h)
    {
        var i = h.GetComponent<InteractableObject>();
        return i != null && i.interactionObjectType == InteractionObjectType.Boss;
    }

    public static void AddRendererTarget(ObjectOutline outline, Renderer? renderer)
    {
        if (renderer == null || outline.HasTarget(renderer)) return;
        // An outline target is a renderer plus a submesh index, so a renderer with 3 submeshes is
        // added as 0, 1 and 2.
        for (int i = 0; i < renderer.subMeshCount; i++) outline.AddTarget(renderer, i);
    }

    public void AddOrRemoveRenderer(List<Renderer> renderers, bool add)
    {
        // Compared with == null instead of using ?. so that a destroyed current object counts as
        // none.
        var outline = m_CurrentHighligtedObject == null ? null : m_CurrentHighligtedObject.GetComponent<ObjectOutline>();
        if (outline == null)
        {
            Debug.LogError("Current highlighted doesn't have outline component");
            return;
        }
        foreach (var r in renderers)
        {
            if (add) { if (!outline.HasTarget(r)) AddRendererTarget(outline, r); }
            else outline.RemoveTargets(r);
        }
    }
}

/// <summary>A per-object outline in a colour of its own (tutorial targets); the aiming outline leaves it alone.</summary>
public sealed class AdaptiveHighlight : Component
{
    public Color m_OutlineColor = new(0f, 1f, 1f, 1f);
    public Highlightable? highlightable;

    public void SetHighlight(Highlightable? h, bool active)
    {
        highlightable = h;
        SetHighlight(active);
    }

    public void SetHighlight(bool active)
    {
        if (highlightable != null)
        {
            var existing = highlightable.GetComponent<ObjectOutline>();
            if (existing != null)
            {
                // An existing outline is dropped even when switching on. AddRendererTarget here
                // does not check for targets already present, so it relies on starting from a new,
                // empty outline; the render style set by HighlightManager goes too.
                DestroyImmediate(existing);
                highlightable.m_Highlighted = false;
            }
        }
        if (!active || highlightable == null) return;
        var o = highlightable.GetComponent<ObjectOutline>() ?? highlightable.gameObject.AddComponent<ObjectOutline>();
        o.SetAllColors(m_OutlineColor);
        foreach (var r in highlightable.m_RenderersToHighlight) AddRendererTarget(o, r);
        highlightable.m_Highlighted = true;
    }

    public void SetHighLightTargetObject(Highlightable h)
    {
        // Resets the colour to cyan, so a colour set on this component earlier does not carry over
        // to the new target.
        m_OutlineColor = new Color(0f, 1f, 1f, 1f);
        highlightable = h;
        SetHighlight(true);
    }

    public static void AddRendererTarget(ObjectOutline outline, Renderer? renderer)
    {
        if (renderer == null) return;
        for (int i = 0; i < renderer.subMeshCount; i++) outline.AddTarget(renderer, i);
    }

    public void AddOrRemoveRenderer(List<Renderer> renderers, bool add)
    {
        var outline = highlightable == null ? null : highlightable.GetComponent<ObjectOutline>();
        if (outline == null)
        {
            Debug.LogError("Current highlighted doesn't have outline component");
            return;
        }
        foreach (var r in renderers)
        {
            if (add) AddRendererTarget(outline, r);
            else outline.RemoveTargets(r);
        }
    }

    public void RemoveRenderer() => highlightable?.RemoveRenderer();
}
