/*
 * Builds the hint card on its own canvas and returns the canvas object, which the caller owns.
 * Everything is laid out once, by fixed offsets: stick and text on one side of a divider, pickup
 * icons with captions on the other. Afterwards two switches control visibility: battle state
 * toggles the canvas, while the attached TutorialController turns off the card inside it.
 */
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The first-battle hint over the arena: how to steer, aim and fire, with an animated stick, and what the
/// pickups do, each beside the icon it shows in the arena.
/// </summary>
public static class TutorialHintView
{
    public const float WIDTH = 840f;
    public const float HEIGHT = 200f;
    public const float SLOT = 154f;

    /// <summary>
    /// Order sets the slots from left to right. Four entries put the weapons at 18 + 4 * 154 = 634
    /// and leave their caption 122 units; a fifth would make that width negative unless WIDTH or
    /// SLOT changes.
    /// </summary>
    private static readonly (PickupIcon Icon, string Key)[] s_Pickups =
    [
        (PickupIcon.Health, "tutorial/pickup_health"),
        (PickupIcon.Shield, "tutorial/pickup_shield"),
        (PickupIcon.Blade, "tutorial/pickup_blade"),
        (PickupIcon.Explosion, "tutorial/pickup_explosion"),
    ];

    private static readonly PickupIcon[] s_Weapons = [PickupIcon.TwinGun, PickupIcon.Shotgun, PickupIcon.Laser, PickupIcon.Rocket];

    public static SceneObject Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = MenuStyle.Screen(scene, "TutorialHint", 12);
        if (canvas.SceneObject.GetComponent<FocusHighlight>() is { } ring) ring.Enabled = false;
        var hint = MenuStyle.Card(canvas, "Hint", 0.5f, 1f, 0f, -150f, WIDTH, HEIGHT);
        hint.RaycastTarget = false;
        // Must sit on the card, not the canvas: the controller deactivates its own object, so a
        // dismissed hint stays hidden when the next battle reactivates the canvas.
        hint.SceneObject.AddComponent<TutorialController>();
        // Wide enough for the knob's figure of eight (50 by 30 units either way).
        var pad = UiFactory.Image(hint, "Stick", MenuStyle.QUIET, 140f, 96f, ImageShape.Ellipse).Anchors(0f, 0f).At(18f, 12f);
        var knob = UiFactory.Image(pad, "Knob", MenuStyle.ACCENT_WARM, 30f, 30f, ImageShape.Ellipse).Anchors(0.5f, 0.5f);
        knob.SceneObject.AddComponent<TutorialStickMover>();
        var line = MenuStyle.Line(hint, "Text", text.Get("tutorial/hint"), 176f, 10f, WIDTH - 196f, 100f, 20f, TextAlignment.MiddleLeft);
        line.WordWrap = true;

        UiFactory.Image(hint, "Divider", MenuStyle.PANEL_EDGE, WIDTH - 36f, 1.5f).Anchors(0f, 0f).At(18f, 118f);
        for (int i = 0; i < s_Pickups.Length; i++)
        {
            var (icon, key) = s_Pickups[i];
            float x = 18f + i * SLOT;
            Picture(scene, hint, icon, x, 132f, 52f);
            Caption(hint, "PickupText_" + icon, text.Get(key), x + 56f, SLOT - 62f);
        }
        // The weapons share one caption: their four icons in a square.
        float wx = 18f + s_Pickups.Length * SLOT;
        // Integer division and remainder fill the square row by row: index 3 lands at wx + 30,
        // 158.
        for (int i = 0; i < s_Weapons.Length; i++) Picture(scene, hint, s_Weapons[i], wx + i % 2 * 30f, 128f + i / 2 * 30f, 30f);
        Caption(hint, "PickupText_Weapons", text.Get("tutorial/pickup_weapon"), wx + 66f, WIDTH - 18f - wx - 66f);
        // Runs only when a state is entered, so the canvas keeps its initial active state until
        // then.
        main.OnStateEntered += state => canvas.SceneObject.SetActive(state == MainController.StateType.BATTLE_ACTIVE);
        return canvas.SceneObject;
    }

    private static void Picture(Scene scene, Component parent, PickupIcon icon, float x, float y, float size)
    {
        var box = UiFactory.Container(parent, "Pickup_" + icon).Anchors(0f, 0f).At(x, y).Size(size, size);
        var shape = box.SceneObject.AddComponent<ShapePicture>();
        shape.Model = PickupFactory.BuildIconModel(scene, icon);
        shape.Extent = 0.95f;
        shape.RaycastTarget = false;
    }

    /// <summary>
    /// The box spans 126 to 190, so its middle, 158, matches that of the 52-unit icons and the
    /// weapon square.
    /// </summary>
    private static void Caption(Component parent, string name, string value, float x, float width)
    {
        var label = MenuStyle.Line(parent, name, value, x, 126f, width, 64f, 16f, TextAlignment.MiddleLeft, MenuStyle.TEXT_DIM);
        label.WordWrap = true;
    }
}
