using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The first-battle hint: shown in battles until the player first touches either stick, then never again.</summary>
public sealed class TutorialController : Component
{
    public const string KEY = "tutorial_showed";

    protected override void OnEnable()
    {
        var main = MainController.TryGetInstance();
        if (main != null && main.Prefs.HasKey(KEY)) SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        var ship = main?.ControlledPlayer?.Entity;
        if (main == null || ship == null) return;
        if (ship.MoveInputDirection == Vector2.Zero && ship.AimDirection == Vector2.Zero) return;
        SceneObject.SetActive(false);
        main.Prefs.SetBool(KEY, true);
        main.Prefs.Save();
    }
}
