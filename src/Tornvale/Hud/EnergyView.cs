/*
 * Builds two separate screens: the energy chip, whose labels are driven by an EnergyController,
 * and the refuel panel with its video and back buttons. Both canvases and the controller are
 * stored in the main controller, which is how other code reaches them. The panel's close button
 * goes to the navigator as RefuelFirst.
 */
using Tornvale.Profile;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The menu's energy chip in the top-right corner and the panel shown when energy runs out.</summary>
public static class EnergyView
{
    /// <summary>
    /// Used for both the button's text and the amount given to the refill component, so the offer
    /// and the setting agree.
    /// </summary>
    public const int VIDEO_ENERGY = 10;

    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "EnergyIcon", 15);
        main.EnergyIcon = canvas.SceneObject;
        var chip = MenuStyle.Card(canvas, "Chip", 1f, 0f, -40f, 28f, 300f, 64f);
        var bolt = UiFactory.Image(chip, "Bolt", MenuStyle.ENERGY, 26f, 36f, ImageShape.Triangle).Anchors(0f, 0.5f).At(20f, 0f);
        var label = MenuStyle.Line(chip, "Energy", "", 58f, 6f, 80f, 52f, 36f, color: MenuStyle.ENERGY);
        var regen = MenuStyle.Line(chip, "Regeneration", "", 136f, 6f, 150f, 52f, 17f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM);
        regen.WordWrap = true;
        var energy = canvas.SceneObject.AddComponent<EnergyController>();
        energy.EnergyLabel = label;
        energy.EnergyImage = bolt;
        energy.EnergyRegenerationLabel = regen;
        main.EnergyController = energy;

        var refuel = MenuStyle.Screen(scene, "EnergyRefuelPanel", 30);
        main.EnergyRefuelPanel = refuel.SceneObject;
        var shade = UiFactory.Panel(refuel, "Shade", MenuStyle.SHADE);
        // The shade takes pointer hits, so controls behind the panel cannot be clicked through it.
        shade.RaycastTarget = true;
        var card = MenuStyle.Card(refuel, "Card", 0.5f, 0.5f, 0f, 0f, 560f, 356f);
        MenuStyle.Line(card, "Title", text.Get("refuel/title"), 28f, 24f, 504f, 48f, 34f, TextAlignment.MiddleCenter, MenuStyle.ENERGY);
        MenuStyle.Line(card, "Text", text.Get("refuel/text"), 28f, 84f, 504f, 90f, 21f, TextAlignment.UpperCenter, MenuStyle.TEXT_DIM).WordWrap = true;
        // The component sits on the button whose click handler calls it, so it cannot exist yet.
        // The lambda captures the variable and reads it at click time, after it has been assigned
        // below.
        EnergyRefuelWithVideo? refill = null;
        var video = MenuStyle.Action(card, "Video", text.Format("refuel/video", VIDEO_ENERGY), () => refill?.WatchVideo(), 320f, 60f, 24f, MenuStyle.ACCENT_WARM)
            .Anchors(0.5f, 0f).At(0f, 176f);
        refill = video.SceneObject.AddComponent<EnergyRefuelWithVideo>();
        refill.EnergyAmount = VIDEO_ENERGY;
        // Fits between the video button, which ends at 176 + 60 = 236, and the close button at
        // 282.
        refill.UnavailableNote = MenuStyle.Line(card, "NoVideo", text.Get("refuel/no_video"), 28f, 244f, 504f, 20f, 16f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        var close = MenuStyle.Action(card, "Close", text.Get("menu/back"), nav.cb_Back, 200f, 48f, 22f, MenuStyle.QUIET)
            .Anchors(0.5f, 0f).At(0f, 282f);
        nav.RefuelFirst = close;
    }
}
