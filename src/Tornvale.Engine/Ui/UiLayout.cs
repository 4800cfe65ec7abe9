using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Chainable layout for UI built in code: <c>UiFactory.Button(panel, "Play", "Play", cb_Play).Anchors(0.5f, 1f).At(0, -60).Size(240, 56)</c>.
/// Each call edits the element's <see cref="RectTransform"/> and returns the element.
/// </summary>
public static class UiLayout
{
    /// <summary>Anchors min and max to one point of the parent (0..1, y downward); the pivot follows it.</summary>
    public static T Anchors<T>(this T c, float x, float y) where T : Component
    {
        var rt = Rect(c);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(x, y);
        return c;
    }

    public static T Anchors<T>(this T c, float minX, float minY, float maxX, float maxY) where T : Component
    {
        var rt = Rect(c);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        return c;
    }

    public static T Pivot<T>(this T c, float x, float y) where T : Component
    {
        Rect(c).Pivot = new Vector2(x, y);
        return c;
    }

    /// <summary>Sets the anchored position (canvas units, y downward).</summary>
    public static T At<T>(this T c, float x, float y) where T : Component
    {
        Rect(c).AnchoredPosition = new Vector2(x, y);
        return c;
    }

    /// <summary>Sets the size delta: the size itself when both anchors of an axis coincide.</summary>
    public static T Size<T>(this T c, float width, float height) where T : Component
    {
        Rect(c).SizeDelta = new Vector2(width, height);
        return c;
    }

    public static T Stretch<T>(this T c, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) where T : Component
    {
        Rect(c).Stretch(left, top, right, bottom);
        return c;
    }

    /// <summary>Pins to one edge of the parent (see <see cref="RectTransform.SetInsetAndSizeFromParentEdge"/>).</summary>
    public static T Dock<T>(this T c, RectEdge edge, float inset, float size) where T : Component
    {
        Rect(c).SetInsetAndSizeFromParentEdge(edge, inset, size);
        return c;
    }

    private static RectTransform Rect(Component c)
        => c as RectTransform ?? c.GetComponent<RectTransform>() ?? c.SceneObject.AddComponent<RectTransform>();
}
