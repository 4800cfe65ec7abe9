using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The first-battle hint: shown in battles until the player first moves or fires, then never again. Aiming alone
/// does not count: the desktop mouse aims wherever it rests, so the hint would go before it is read.
/// </summary>
public sealed class TutorialController : Component
{
    public const string KEY = "tutorial_showed";

    protected override void OnEnable()
    {
        var main = MainController.TryGetInstance();
        if (main != null && main.Prefs.HasKey(KEY)) SceneObject.SetActive(false);
    }

    /// <summary>Whether the sticks of a ship show the player at the controls: moving, or firing.</summary>
    public static bool HasActed(PlayerEntity ship)
        => ship.MoveInputDirection != Vector2.Zero || ship.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR;

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        var ship = main?.ControlledPlayer?.Entity;
        if (main == null || ship == null || !HasActed(ship)) return;
        SceneObject.SetActive(false);
        main.Prefs.SetBool(KEY, true);
        main.Prefs.Save();
    }
}
