using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>The account button: there only while signed in to services whose accounts the game manages itself.</summary>
public sealed class ShownWithAccount : Component
{
    public SceneObject? Target;

    protected override void Update()
    {
        bool shown = PlayMarket.IsInitialized && MainController.TryGetInstance()?.Platform.GameServices.CanRename == true;
        if (Target != null && Target.ActiveSelf != shown) Target.SetActive(shown);
    }
}
