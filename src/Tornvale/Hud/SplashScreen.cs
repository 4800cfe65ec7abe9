using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The first screen: the title and a status line while the game connects.</summary>
public static class SplashScreen
{
    public static Text Build(Scene scene, LocalizationTable text)
    {
        var canvas = UiFactory.Canvas(scene, "ScreenSplash", sortingOrder: 0);
        var title = UiFactory.Label(canvas, "Title", text.Get("splash/title"), 96f, color: new Color(0.92f, 0.96f, 1f, 1f));
        Place(title.RectTransform, new Vector2(0f, -70f), new Vector2(900f, 130f));
        var subtitle = UiFactory.Label(canvas, "Subtitle", text.Get("splash/subtitle"), 26f, color: new Color(0.55f, 0.75f, 1f, 0.9f));
        Place(subtitle.RectTransform, new Vector2(0f, 10f), new Vector2(900f, 40f));
        var bar = UiFactory.Panel(canvas, "StatusBar", new Color(0.04f, 0.06f, 0.12f, 0.7f), cornerRadius: 18f);
        Place(bar.RectTransform, new Vector2(0f, 150f), new Vector2(520f, 56f));
        var splash = UiFactory.Label(bar, "SplashText", text.Get("Connecting.."), 26f);
        var hint = UiFactory.Label(canvas, "LeaveHint", text.Get("splash/leave_hint"), 18f, color: new Color(0.62f, 0.72f, 0.88f, 1f));
        Place(hint.RectTransform, new Vector2(0f, 206f), new Vector2(520f, 30f));
        hint.Enabled = false;
        canvas.SceneObject.AddComponent<SplashHint>().Hint = hint;
        return splash;
    }

    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
