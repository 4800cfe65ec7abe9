using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Walks of the UI trees in drawing order, for the renderer and the event system. Canvases draw in ascending
/// sorting order (ties in creation order); inside a canvas a parent draws before its children and later
/// siblings draw on top of earlier ones. A canvas nested inside another is drawn as its own tree.
/// None of these walks allocates once the caller's lists have grown.
/// </summary>
public static class UiTree
{
    /// <summary>Fills <paramref name="into"/> with the scene's active canvases in drawing order.</summary>
    public static void CollectCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        scene.FindObjectsOfType(into);
        for (int i = into.Count - 1; i >= 0; i--)
        {
            if (!into[i].Enabled) into.RemoveAt(i);
        }
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>Appends the visible elements of one canvas in drawing order.</summary>
    public static void CollectDrawList(Canvas canvas, List<UiElement> into)
    {
        if (!canvas.IsActiveAndEnabled) return;
        AddDrawn(canvas.Transform, canvas, into);
    }

    /// <summary>Appends the selectables of one canvas that can take the focus, in hierarchy order.</summary>
    public static void CollectSelectables(Canvas canvas, List<Selectable> into)
    {
        if (!canvas.IsActiveAndEnabled) return;
        AddSelectables(canvas.Transform, canvas, into);
    }

    /// <summary>The topmost raycast target of the canvas under a point in pixels, or null.</summary>
    public static UiElement? Raycast(Canvas canvas, Vector2 pixel)
    {
        if (!canvas.IsActiveAndEnabled) return null;
        return Hit(canvas.Transform, canvas, pixel);
    }

    /// <summary>The nearest enabled selectable on the object or above it inside its canvas.</summary>
    public static Selectable? SelectableFor(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool IsNestedCanvas(Transform t, Canvas root)
    {
        var c = t.SceneObject.GetComponent<Canvas>();
        return c != null && c != root;
    }

    private static void AddDrawn(Transform t, Canvas root, List<UiElement> into)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e && e.IsVisible) into.Add(e);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf && !IsNestedCanvas(child, root)) AddDrawn(child, root, into);
        }
    }

    private static void AddSelectables(Transform t, Canvas root, List<Selectable> into)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.IsInteractableInHierarchy) into.Add(s);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf && !IsNestedCanvas(child, root)) AddSelectables(child, root, into);
        }
    }

    private static UiElement? Hit(Transform t, Canvas root, Vector2 pixel)
    {
        var obj = t.SceneObject;
        if (!CanvasGroup.BlocksOn(obj)) return null;
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf || IsNestedCanvas(child, root)) continue;
            var hit = Hit(child, root, pixel);
            if (hit != null) return hit;
        }
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is UiElement e && e.RaycastTarget && e.IsVisible && e.RectTransform.PixelRect.Contains(pixel)) return e;
        }
        return null;
    }
}
