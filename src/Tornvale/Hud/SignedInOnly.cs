using Tornvale.Engine;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>A button that opens a game-services screen: usable only while the services are signed in.</summary>
public sealed class SignedInOnly : Component
{
    private Selectable? m_Control;

    protected override void Start() => m_Control = SceneObject.GetComponent<Selectable>();

    protected override void Update()
    {
        if (m_Control != null) m_Control.Interactable = PlayMarket.IsInitialized;
    }
}
