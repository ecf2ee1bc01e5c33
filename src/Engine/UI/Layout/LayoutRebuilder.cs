namespace Engine.UI;

/// <summary>
/// Runs layout. A rebuild of a rectangle first asks every layout element below it for its sizes (children before
/// parents, width then height), then lets controllers set rectangles (parents before children; on one object the
/// fitters before the groups), horizontally first. The frame's layout step rebuilds what was marked, from the
/// topmost controller above each mark; <see cref="ForceRebuildLayoutImmediate"/> does one at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks a rectangle for the next layout step.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!EngineObject.Alive(rect)) return;
        var root = LayoutRoot(rect);
        // Without a controller at the root there is nothing to lay out.
        if (root.SceneObject.GetComponent<ILayoutController>() is null) return;
        UiWorld.Of(rect.SceneObject.World).LayoutRoots.Add(root);
    }

    /// <summary>Lays out the rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.Alive(rect)) return;
        Rebuild(rect);
    }

    internal static void RunPending(UiWorld ui)
    {
        foreach (var controller in ui.LayoutControllers)
            if (controller.IsActiveAndEnabled && controller.Transform is RectTransform r) ui.LayoutRoots.Add(LayoutRoot(r));
        if (ui.LayoutRoots.Count == 0) return;
        var roots = ui.LayoutRootsBuilding;
        roots.Clear();
        foreach (var root in ui.LayoutRoots)
            if (EngineObject.Alive(root) && root.SceneObject.ActiveInHierarchy) roots.Add(root);
        ui.LayoutRoots.Clear();
        // Only the topmost of nested roots: a rebuild covers its whole subtree.
        foreach (var root in roots)
            if (!HasMarkedAncestor(root, roots)) Rebuild(root);
    }

    private static bool HasMarkedAncestor(Transform rect, HashSet<RectTransform> marked)
    {
        for (var t = rect.Parent; t is not null; t = t.Parent)
            if (t is RectTransform r && marked.Contains(r)) return true;
        return false;
    }

    private static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    private static void CalculateInputs(Transform node, bool horizontal)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        foreach (var child in node.Children) CalculateInputs(child, horizontal);
        foreach (var component in node.SceneObject.Components)
        {
            if (component is not ILayoutElement element || component is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) element.CalculateLayoutInputHorizontal(); else element.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayout(Transform node, bool horizontal)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        var components = node.SceneObject.Components;
        foreach (var component in components)
            if (component is ILayoutSelfController self && component is not Behaviour { IsActiveAndEnabled: false })
                Apply(self, horizontal);
        foreach (var component in components)
            if (component is ILayoutController controller and not ILayoutSelfController && component is not Behaviour { IsActiveAndEnabled: false })
                Apply(controller, horizontal);
        foreach (var child in node.Children) SetLayout(child, horizontal);
    }

    private static void Apply(ILayoutController controller, bool horizontal)
    {
        if (horizontal) controller.SetLayoutHorizontal(); else controller.SetLayoutVertical();
    }

    /// <summary>The topmost rectangle above (or at) this one whose parent chain is all layout groups.</summary>
    private static RectTransform LayoutRoot(RectTransform rect)
    {
        var root = rect;
        for (var t = rect.Parent; t is RectTransform parent; t = t.Parent)
        {
            if (parent.SceneObject.GetComponent<ILayoutGroup>() is null) break;
            root = parent;
        }
        return root;
    }
}
