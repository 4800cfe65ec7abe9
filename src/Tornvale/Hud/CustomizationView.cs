using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Ship selection: one row per skin with a button to fly it and a mark on the one in use.</summary>
public static class CustomizationView
{
    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "ScreenCustomization", 20);
        main.ScreenCustomization = canvas.SceneObject;
        int rows = Math.Max(1, main.PlayerSkins.Count);
        float height = 110f + rows * 72f + 70f;
        var card = MenuStyle.Card(canvas, "Ships", 1f, 0.5f, -60f, 20f, 560f, height);
        MenuStyle.Line(card, "Title", text.Get("customize/title"), 28f, 20f, 504f, 44f, 32f);
        float y = 84f;
        Button? first = null;
        foreach (var skin in main.PlayerSkins)
        {
            var sku = skin.SKU;
            var name = MenuStyle.Line(card, "Skin_" + sku, text.Get("skin/" + sku), 28f, y, 280f, 56f, 24f);
            _ = name;
            var choose = MenuStyle.Action(card, "Choose_" + sku, text.Get("customize/equip"), () => main.cb_EquipShip(sku), 180f, 52f, 22f)
                .Anchors(0f, 0f).At(352f, y + 2f);
            var mark = MenuStyle.Line(card, "Selected_" + sku, text.Get("customize/equipped"), 352f, y, 180f, 56f, 22f, TextAlignment.MiddleCenter, MenuStyle.ACCENT_WARM);
            var select = card.SceneObject.AddComponent<SkinRow>();
            select.ProductKey = sku;
            select.Button = choose.SceneObject;
            select.Selection = mark.SceneObject;
            first ??= choose;
            y += 72f;
        }
        var back = MenuStyle.Action(card, "Back", text.Get("menu/back"), nav.cb_Back, 200f, 48f, 22f, MenuStyle.QUIET).Anchors(0f, 0f).At(28f, y + 8f);
        nav.CustomizationFirst = back;
    }
}
