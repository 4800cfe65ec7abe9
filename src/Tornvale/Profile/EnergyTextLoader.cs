/*
 * Copies the main controller's energy into a label on each fixed step, and pulses label and icon
 * with EnergyController.BlinkAlpha while energy is 1 or less, unless the refuel panel is open.
 */
using Tornvale.Core;
using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Profile;

/// <summary>An energy display outside the menu's own: the budget, blinking when nearly spent.</summary>
public sealed class EnergyTextLoader : Component
{
    public Image? EnergyImage;
    public Text? EnergyLabel;

    protected override void FixedUpdate()
    {
        var main = MainController.TryGetInstance();
        // Before a controller exists, the label and icon stay as they were.
        if (main == null) return;
        if (EnergyLabel != null) EnergyLabel.Value = main.Energy.ToString(CultureInfo.InvariantCulture);
        bool refuelShown = main.EnergyRefuelPanel?.ActiveSelf ?? false;
        float alpha = main.Energy <= 1 && !refuelShown ? EnergyController.BlinkAlpha(Scene.Clock.Time) : 1f;
        if (EnergyLabel != null) EnergyLabel.Alpha = alpha;
        if (EnergyImage != null) EnergyImage.Alpha = alpha;
    }
}
