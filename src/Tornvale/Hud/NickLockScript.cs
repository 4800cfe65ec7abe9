using Tornvale.Engine;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>While the game services are signed in the nickname is theirs: the field locks and shows a lock.</summary>
public sealed class NickLockScript : Component
{
    public UiElement? LockImage;

    private InputField? m_Input;

    protected override void Start() => m_Input = SceneObject.GetComponent<InputField>();

    protected override void Update()
    {
        bool signedIn = PlayMarket.IsInitialized;
        if (m_Input != null) m_Input.Interactable = !signedIn;
        LockImage?.SceneObject.SetActive(signedIn);
    }
}
