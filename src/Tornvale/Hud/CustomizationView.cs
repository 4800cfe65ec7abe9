/*
 * Builds the ship selection card from main.PlayerSkins, one row per skin, and sizes the card to
 * the number of rows. Requirement supplies the type and rank for each skin, and ArenaContent
 * supplies the hull to draw. Each row carries a ShipSelectScript that receives the button, the
 * mark and the requirement. The back button is stored in the navigator as CustomizationFirst.
 */
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Ship selection: one row per skin with its rank requirement, a button to fly it and a mark on the one in use.</summary>
public static class CustomizationView
{
    /// <summary>How each skin becomes available; a skin not listed is always available.</summary>
    public static readonly (string Key, ShipSelectScript.SkinType Type, int Rank)[] SKINS =
    [
        ("ship_dart", ShipSelectScript.SkinType.DEFAULT, 1),
        ("ship_manta", ShipSelectScript.SkinType.RANKED, 5),
        ("ship_hornet", ShipSelectScript.SkinType.RANKED, 10),
    ];

    public const float ROW_HEIGHT = 84f;

    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "ScreenCustomization", 20);
        main.ScreenCustomization = canvas.SceneObject;
        int rows = Math.Max(1, main.PlayerSkins.Count);
        // Three skins give 100 + 3 * 84 + 70 = 422 units. An empty list still reserves one row,
        // giving 254.
        float height = 100f + rows * ROW_HEIGHT + 70f;
        var card = MenuStyle.Card(canvas, "Ships", 1f, 0.5f, -60f, 20f, 560f, height);
        MenuStyle.Line(card, "Title", text.Get("customize/title"), 28f, 20f, 504f, 44f, 32f);
        float y = 80f;
        var content = ArenaContent.Register(scene);
        foreach (var skin in main.PlayerSkins)
        {
            var sku = skin.SKU;
            var (type, rank) = Requirement(sku);
            // The row is 8 units shorter than the step in y, which leaves a gap between rows.
            var row = UiFactory.Container(card, "Row_" + sku).Anchors(0f, 0f).At(0f, y).Size(560f, ROW_HEIGHT - 8f);
            // The ship as it flies, in the first participant colour.
            int index = Math.Max(0, content.Skins.ToList().FindIndex(s => s.Key == sku));
            var frame = UiFactory.Panel(row, "Picture_" + sku, MenuStyle.QUIET.WithAlpha(0.5f), 10f).Anchors(0f, 0f).At(20f, 4f).Size(68f, 68f);
            frame.RaycastTarget = false;
            var picture = UiFactory.Container(frame, "Ship").SceneObject.AddComponent<ShapePicture>();
            picture.RectTransform.Stretch(6f, 6f, 6f, 6f);
            // A key missing from the content gives -1, raised to 0 above, so such a skin is drawn
            // with the first hull instead of failing.
            picture.Model = ShipFactory.BuildHullModel(scene, index, PlayerController.ColorAt(0));
            picture.Extent = 1f;
            picture.RaycastTarget = false;
            MenuStyle.Line(row, "Name", text.Get("skin/" + sku), 104f, 4f, 236f, 40f, 26f);
            var need = type == ShipSelectScript.SkinType.RANKED ? text.Format("customize/needs_rank", rank) : text.Get("customize/always");
            MenuStyle.Line(row, "Requirement", need, 104f, 44f, 236f, 24f, 17f, color: MenuStyle.TEXT_DIM);
            // Added before the button because the button needs its OnSelect as the click handler;
            // its fields are filled once the button and mark exist.
            var select = row.SceneObject.AddComponent<ShipSelectScript>();
            var choose = MenuStyle.Action(row, "Choose_" + sku, text.Get("customize/equip"), select.OnSelect, 180f, 56f, 22f)
                .Anchors(0f, 0f).At(352f, 10f);
            // Covers the same rectangle as the button, so only one of the two can be readable at a
            // time. Move or resize them together.
            var mark = MenuStyle.Line(row, "Selected_" + sku, text.Get("customize/equipped"), 352f, 10f, 180f, 56f, 22f,
                TextAlignment.MiddleCenter, MenuStyle.ACCENT_WARM);
            select.Type = type;
            select.RankRequired = rank;
            // These two are localization keys, not finished texts like the labels above.
            select.LocaleFormatString = "customize/locked";
            select.LocaleReadyFormatString = "customize/equip";
            select.ProductKey = sku;
            select.Button = choose.SceneObject;
            select.ButtonImage = choose.SceneObject.GetComponent<Image>();
            select.Selection = mark.SceneObject;
            y += ROW_HEIGHT;
        }
        // After the loop y is the lower end of the rows: with three skins 80 + 252 = 332, so the
        // button spans 340 to 388 inside the 422-unit card.
        var back = MenuStyle.Action(card, "Back", text.Get("menu/back"), nav.cb_Back, 200f, 48f, 22f, MenuStyle.QUIET).Anchors(0f, 0f).At(28f, y + 8f);
        nav.CustomizationFirst = back;
    }

    /// <summary>
    /// Looks the key up in SKINS by exact match: "ship_manta" gives RANKED with rank 5, while an
    /// unlisted key gives DEFAULT with rank 1.
    /// </summary>
    public static (ShipSelectScript.SkinType Type, int Rank) Requirement(string sku)
    {
        foreach (var (key, type, rank) in SKINS)
        {
            if (key == sku) return (type, rank);
        }
        return (ShipSelectScript.SkinType.DEFAULT, 1);
    }
}
