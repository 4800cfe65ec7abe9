/*
 * Builds a canvas at sorting order 1000 holding a half-transparent strip with two labels, then
 * adds a DebugOverlay component to the canvas object and gives it references to the strip and both
 * labels.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Services;

/// <summary>Builds the debug overlay's status line along the top edge, above every other screen.</summary>
public static class DebugOverlayView
{
    public static DebugOverlay Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "DebugOverlay", sortingOrder: 1000);
        var line = UiFactory.Panel(canvas, "StatusLine", Color.Black.WithAlpha(0.5f));
        line.RaycastTarget = false;
        var rt = line.RectTransform;
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0f, 30f);
        // The inset call above has already set the vertical anchors and the height, so these three
        // lines change X alone and carry each Y over: anchors 0 to 1 with a zero width delta span
        // the parent's whole width.
        rt.AnchorMin = new Vector2(0f, rt.AnchorMin.Y);
        rt.AnchorMax = new Vector2(1f, rt.AnchorMax.Y);
        rt.SizeDelta = new Vector2(0f, rt.SizeDelta.Y);
        var fps = UiFactory.Label(line, "FPSDrawer", "FPS: -", 18f, TextAlignment.MiddleLeft);
        fps.RectTransform.Stretch(left: 10f);
        var message = UiFactory.Label(line, "LogMessage", "", 16f, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.9f));
        message.RectTransform.Stretch(left: 120f, right: 10f);
        var overlay = canvas.SceneObject.AddComponent<DebugOverlay>();
        overlay.StatusLine = line;
        overlay.FPSDrawer = fps;
        overlay.LogMessage = message;
        return overlay;
    }
}
