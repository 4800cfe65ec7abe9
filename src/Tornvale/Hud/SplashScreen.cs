/*
 * Builds the splash canvas from code and returns the status line, so the caller can change its
 * text as the connection proceeds. Each top-level element goes through Place, which measures from
 * the parent's centre with y growing downwards, from the logo at -205 to the hint at 238.
 * SplashHint, added to the canvas, then decides each frame whether the hint shows and which of its
 * two texts it carries.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The first screen: the logo, the title and a status line while the game connects.</summary>
public static class SplashScreen
{
    public static Text Build(Scene scene, LocalizationTable text) => Build(scene, text, out _);

    /// <summary>
    /// The detail text starts empty and is handed out beside the status line, for the caller to
    /// fill. Localized strings are looked up once here, so a later language change does not reach
    /// them through this code.
    /// </summary>
    public static Text Build(Scene scene, LocalizationTable text, out Text detail)
    {
        var canvas = UiFactory.Canvas(scene, "ScreenSplash", sortingOrder: 0);
        Logo(canvas, new Vector2(0f, -205f), 120f);
        var title = UiFactory.Label(canvas, "Title", text.Get("splash/title"), 96f, color: new Color(0.92f, 0.96f, 1f, 1f));
        Place(title.RectTransform, new Vector2(0f, -70f), new Vector2(900f, 130f));
        var subtitle = UiFactory.Label(canvas, "Subtitle", text.Get("splash/subtitle"), 26f, color: new Color(0.55f, 0.75f, 1f, 0.9f));
        Place(subtitle.RectTransform, new Vector2(0f, 10f), new Vector2(900f, 40f));
        var bar = UiFactory.Panel(canvas, "StatusBar", new Color(0.04f, 0.06f, 0.12f, 0.7f), cornerRadius: 18f);
        Place(bar.RectTransform, new Vector2(0f, 150f), new Vector2(520f, 56f));
        var splash = UiFactory.Label(bar, "SplashText", text.Get("Connecting.."), 26f);
        Place(bar.RectTransform, new Vector2(0f, 150f), new Vector2(760f, 56f));
        // Follows the bar's width, less 16 on each side: 760 - 32 = 728.
        splash.RectTransform.Stretch(left: 16f, right: 16f);
        detail = UiFactory.Label(canvas, "SplashDetail", "", 20f, color: new Color(1f, 0.8f, 0.55f, 1f));
        Place(detail.RectTransform, new Vector2(0f, 200f), new Vector2(760f, 30f));
        var hint = UiFactory.Label(canvas, "LeaveHint", text.Get("splash/leave_hint"), 18f, color: new Color(0.62f, 0.72f, 0.88f, 1f));
        Place(hint.RectTransform, new Vector2(0f, 238f), new Vector2(760f, 30f));
        // SplashHint leaves the hint untouched while there is no MainController, so it has to
        // start out hidden.
        hint.Enabled = false;
        var splashHint = canvas.SceneObject.AddComponent<SplashHint>();
        splashHint.Hint = hint;
        splashHint.LeaveText = text.Get("splash/leave_hint");
        splashHint.OfflineText = text.Get("splash/offline_hint");
        return splash;
    }

    /// <summary>The game's emblem, drawn from shapes: a ship's arrowhead inside the arena's ring.</summary>
    public static void Logo(Component parent, Vector2 centre, float size)
    {
        // Every part scales with size and is layered in creation order, so reordering these blocks
        // changes which shape covers which.
        var root = UiFactory.Container(parent, "Logo");
        Place(root, centre, new Vector2(size, size));
        var glow = UiFactory.Image(root, "Glow", new Color(0.16f, 0.46f, 0.86f, 0.18f), size * 1.25f, size * 1.25f, ImageShape.Ellipse);
        Place(glow.RectTransform, Vector2.Zero, new Vector2(size * 1.25f, size * 1.25f));
        var ring = UiFactory.Image(root, "Ring", new Color(0.03f, 0.05f, 0.1f, 0.85f), size, size);
        // Half the side as corner radius rounds the square into a circle.
        ring.CornerRadius = size / 2f;
        ring.OutlineWidth = size * 0.045f;
        ring.OutlineColor = new Color(0.45f, 0.7f, 1f, 1f);
        Place(ring.RectTransform, Vector2.Zero, new Vector2(size, size));
        // Created before the hull, which overlaps its upper part. At size 120 the flame spans y 18
        // to 42 and the hull ends at 28.8, so only the tail shows.
        var flame = UiFactory.Image(root, "Flame", new Color(1f, 0.78f, 0.2f, 0.9f), size * 0.16f, size * 0.2f, ImageShape.Ellipse);
        Place(flame.RectTransform, new Vector2(0f, size * 0.25f), new Vector2(size * 0.16f, size * 0.2f));
        var hull = UiFactory.Image(root, "Hull", new Color(0.93f, 0.55f, 0.16f, 1f), size * 0.5f, size * 0.56f, ImageShape.Triangle);
        Place(hull.RectTransform, new Vector2(0f, -size * 0.04f), new Vector2(size * 0.5f, size * 0.56f));
        // A dark notch at the back turns the triangle into an arrowhead.
        var notch = UiFactory.Image(root, "Notch", new Color(0.03f, 0.05f, 0.1f, 1f), size * 0.3f, size * 0.18f, ImageShape.Triangle);
        // Uses the ring's fill colour at full opacity, so the hull does not shine through and the
        // notch reads as a gap.
        Place(notch.RectTransform, new Vector2(0f, size * 0.16f), new Vector2(size * 0.3f, size * 0.18f));
        var cockpit = UiFactory.Image(root, "Cockpit", new Color(0.75f, 0.9f, 1f, 1f), size * 0.09f, size * 0.12f, ImageShape.Ellipse);
        Place(cockpit.RectTransform, new Vector2(0f, -size * 0.06f), new Vector2(size * 0.09f, size * 0.12f));
    }

    /// <summary>
    /// Anchors and pivot are all set to the centre, which makes position the offset between the two
    /// centres and size the actual size, whatever the parent measures.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
