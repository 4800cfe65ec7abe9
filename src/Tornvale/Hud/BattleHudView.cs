using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The battle's own frame: the energy left and a way out. The battle announcements add to it.</summary>
public static class BattleHudView
{
    public static void Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = MenuStyle.Screen(scene, "BattleElements", 5);
        main.BattleElements = canvas.SceneObject;
        var chip = MenuStyle.Card(canvas, "Energy", 1f, 0f, -24f, 20f, 150f, 52f);
        var bolt = UiFactory.Image(chip, "Bolt", MenuStyle.ENERGY, 20f, 28f, ImageShape.Triangle).Anchors(0f, 0.5f).At(18f, 0f);
        var label = MenuStyle.Line(chip, "Value", "", 50f, 4f, 90f, 44f, 28f, color: MenuStyle.ENERGY);
        var loader = canvas.SceneObject.AddComponent<EnergyTextLoader>();
        loader.EnergyImage = bolt;
        loader.EnergyLabel = label;
        MenuStyle.Action(canvas, "Leave", text.Get("battle/leave"), main.cb_FinishGameNoAds, 150f, 44f, 20f, MenuStyle.QUIET)
            .Anchors(0f, 0f).At(24f, 24f);
    }
}
