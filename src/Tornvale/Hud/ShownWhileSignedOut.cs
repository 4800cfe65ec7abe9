using Tornvale.Engine;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>A note that explains why the services' buttons are greyed out; it goes away once they are signed in.</summary>
public sealed class ShownWhileSignedOut : Component
{
    protected override void Update()
    {
        if (SceneObject.GetComponent<UiElement>() is { } element) element.Alpha = PlayMarket.IsInitialized ? 0f : 1f;
    }
}
