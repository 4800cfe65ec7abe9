/*
 * Lays out the ship panel once and hands its parts to a ShipStatusPanel, which fills in texts,
 * colours and bar lengths in its own LateUpdate. Build keeps no state, and the values shown here
 * are only starting ones.
 */
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The own ship's panel in the bottom-left corner: health, weapon, volleys and reload.</summary>
public static class ShipHudView
{
    /// <summary>
    /// The health bar ends at 56 + 164 = 220. Its number runs from 228 to 278, which leaves 12 to
    /// the card's edge.
    /// </summary>
    public const float WIDTH = 290f;
    public const float HEIGHT = 104f;
    private const float BAR_X = 56f;
    private const float BAR_WIDTH = 164f;

    /// <summary>
    /// Takes a function instead of a ship because the panel asks again in each LateUpdate, and so
    /// follows a replaced or missing ship.
    /// </summary>
    public static ShipStatusPanel Build(Component parent, LocalizationTable text, Func<PlayerEntity?> ship)
    {
        var root = UiFactory.Container(parent, "ShipStatus").Anchors(0f, 1f).At(24f, -24f).Size(WIDTH, HEIGHT);
        var panel = root.SceneObject.AddComponent<ShipStatusPanel>();
        panel.Ship = ship;
        panel.Text = text;
        var card = MenuStyle.Card(root, "Card", 0f, 0f, 0f, 0f, WIDTH, HEIGHT);
        // Lets pointer input pass through the panel.
        card.RaycastTarget = false;
        // The panel switches the card, not the root it sits on itself. Hiding the root would stop
        // its LateUpdate, and nothing here would show it again.
        panel.Body = card.SceneObject;

        // Health: a cross, the bar and the number.
        var cross = UiFactory.Image(card, "HealthIcon", ShipStatusPanel.HEALTH_HIGH, 24f, 8f).Anchors(0f, 0f).At(16f, 24f);
        // An upright 8 by 24 bar centred on the flat 24 by 8 one completes the cross.
        UiFactory.Image(cross, "Bar", ShipStatusPanel.HEALTH_HIGH, 8f, 24f).Anchors(0.5f, 0.5f);
        panel.HealthFill = Bar(card, "Health", 14f, 20f);
        panel.HealthValue = MenuStyle.Line(card, "HealthValue", "", BAR_X + BAR_WIDTH + 8f, 10f, WIDTH - BAR_X - BAR_WIDTH - 20f, 32f, 22f, TextAlignment.MiddleRight);

        // Weapon: its name and volleys, the volleys bar and under it the reload.
        panel.WeaponName = MenuStyle.Line(card, "Weapon", "", 16f, 46f, 160f, 28f, 19f, color: MenuStyle.ENERGY);
        panel.Ammo = MenuStyle.Line(card, "Ammo", "", 176f, 46f, WIDTH - 192f, 28f, 19f, TextAlignment.MiddleRight);
        panel.AmmoFill = Bar(card, "AmmoBar", 78f, 8f, 16f, WIDTH - 32f, MenuStyle.ENERGY);
        panel.ReloadFill = Bar(card, "ReloadBar", 90f, 4f, 16f, WIDTH - 32f, MenuStyle.TEXT_DIM);
        return panel;
    }

    /// <summary>
    /// Returns the fill, not the background. Both have the same size, and the panel shortens the
    /// fill through FillAmount, which needs the horizontal fill method. The colour is nullable
    /// because a default argument must be a compile-time constant, which HEALTH_HIGH is not.
    /// </summary>
    private static Image Bar(Component card, string name, float y, float height, float x = BAR_X, float width = BAR_WIDTH, Color? color = null)
    {
        var back = UiFactory.Image(card, name + "Back", MenuStyle.QUIET, width, height).Anchors(0f, 0f).At(x, y);
        back.CornerRadius = height / 2f;
        var fill = UiFactory.Image(back, name, color ?? ShipStatusPanel.HEALTH_HIGH, width, height).Anchors(0f, 0f);
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.CornerRadius = height / 2f;
        return fill;
    }
}
