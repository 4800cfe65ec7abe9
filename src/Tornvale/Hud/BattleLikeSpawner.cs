/*
 * Spawn finds the button for the vote, takes an icon from the main controller's pool and places it
 * exactly over that button in the rater's colour. From there BattleLikeScript moves the icon and
 * returns it to the pool. Templates are registered on the first spawn, so no separate setup call
 * is needed.
 */
using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Takes a like or dislike icon from its pool and starts it at the results screen's button.</summary>
public static class BattleLikeSpawner
{
    public const string LIKE = "Like";
    public const string DISLIKE = "Dislike";

    /// <summary>
    /// Returns null, with nothing taken from the pool, when the pool, the button or the button's
    /// parent is missing.
    /// </summary>
    public static BattleLikeScript? Spawn(MainController main, PlayerController rater, bool like)
    {
        var pool = main.BattleLikeDislikePool;
        var button = like ? main.LikePositionTransform : main.DislikePositionTransform;
        var buttonRect = button?.GetComponent<RectTransform>();
        var parent = buttonRect?.Transform.Parent;
        if (pool == null || buttonRect == null || parent == null) return null;
        Register(pool);
        var icon = pool.Spawn<BattleLikeScript>(like ? LIKE : DISLIKE, parent);
        var rt = icon.SceneObject.GetComponent<RectTransform>()!;
        // The icon has the same parent as the button, so equal anchors and position put it on the
        // same spot.
        rt.AnchorMin = buttonRect.AnchorMin;
        rt.AnchorMax = buttonRect.AnchorMax;
        rt.AnchoredPosition = buttonRect.AnchoredPosition;
        icon.Transform.LocalScale = Vector3.One;
        // Without the pool the script's Update would never despawn the icon.
        icon.Pool = pool;
        // Restarts lifetime and velocity, which a reused icon still has from its last flight.
        icon.Show(rater.GetColor());
        return icon;
    }

    private static void Register(ObjectPool pool)
    {
        // Runs on every spawn, so the check keeps a template from being added twice.
        if (!pool.HasTemplate(LIKE)) pool.AddTemplate(LIKE, s => Build(s, "+1"), 4);
        if (!pool.HasTemplate(DISLIKE)) pool.AddTemplate(DISLIKE, s => Build(s, "-1"), 4);
    }

    private static SceneObject Build(Scene scene, string mark)
    {
        var obj = scene.CreateObject("LikeIcon");
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(44f, 44f);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Ellipse;
        image.RaycastTarget = false;
        image.OutlineWidth = 2f;
        image.OutlineColor = MenuStyle.TEXT.WithAlpha(0.8f);
        var label = UiFactory.Label(rt, "Mark", mark, 20f, TextAlignment.MiddleCenter, MenuStyle.TEXT);
        label.RichText = false;
        obj.AddComponent<BattleLikeScript>();
        return obj;
    }
}
