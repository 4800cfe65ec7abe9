using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle.
/// Screen convention: x grows to the right and y grows downward; anchor and pivot (0, 0) are the top-left
/// corner and (1, 1) the bottom-right. A positive anchored y therefore moves an element down.
/// The rectangle's size is the anchors' span plus <see cref="SizeDelta"/>; its pivot sits at the anchors'
/// reference point (the anchors lerped by the pivot) plus <see cref="AnchoredPosition"/>.
/// The object's <see cref="Transform"/> rotation and scale are for drawing only: the renderer turns and scales
/// the rectangle about its pivot, while layout and hit-testing use the unrotated rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    private Transform? m_CachedParentTransform;
    private RectTransform? m_CachedParentRect;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (parent != m_CachedParentTransform || (m_CachedParentRect != null && m_CachedParentRect.IsDestroyed))
            {
                m_CachedParentTransform = parent;
                m_CachedParentRect = parent?.SceneObject.GetComponent<RectTransform>();
            }
            return m_CachedParentRect;
        }
    }

    /// <summary>The canvas this rectangle belongs to: its own or the nearest one above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units, measured from the canvas's top-left corner.</summary>
    public UiRect Rect
    {
        get
        {
            var own = GetComponent<Canvas>();
            if (own != null) return own.Rect;
            var parent = ParentRect?.Rect ?? new UiRect(0f, 0f, Canvas.REFERENCE_WIDTH, Canvas.REFERENCE_HEIGHT);
            return Layout(parent);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect PixelRect => Rect.Scaled(Canvas?.ScaleFactor ?? 1f);

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Where the pivot is, in canvas units.</summary>
    public Vector2 PivotPoint
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        }
    }

    /// <summary>Lays this rectangle out inside <paramref name="parent"/>.</summary>
    public UiRect Layout(UiRect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width;
        float maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height;
        float maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>
    /// Pins the rectangle to one edge of its parent: <paramref name="inset"/> units in from that edge and
    /// <paramref name="size"/> units wide (for left and right) or tall (for top and bottom). The other axis is untouched.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Right or RectEdge.Bottom;
        float anchor = far ? 1f : 0f;
        float pivot = axis == 0 ? Pivot.X : Pivot.Y;
        float pos = far ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            AnchorMin = AnchorMin with { X = anchor };
            AnchorMax = AnchorMax with { X = anchor };
            SizeDelta = SizeDelta with { X = size };
            AnchoredPosition = AnchoredPosition with { X = pos };
        }
        else
        {
            AnchorMin = AnchorMin with { Y = anchor };
            AnchorMax = AnchorMax with { Y = anchor };
            SizeDelta = SizeDelta with { Y = size };
            AnchoredPosition = AnchoredPosition with { Y = pos };
        }
    }

    /// <summary>Sets the size along one axis while keeping the anchors (the size delta absorbs the anchors' span).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect?.Rect ?? new UiRect(0f, 0f, Canvas.REFERENCE_WIDTH, Canvas.REFERENCE_HEIGHT);
        if (axis == 0) SizeDelta = SizeDelta with { X = size - (AnchorMax.X - AnchorMin.X) * parent.Width };
        else SizeDelta = SizeDelta with { Y = size - (AnchorMax.Y - AnchorMin.Y) * parent.Height };
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }
}
