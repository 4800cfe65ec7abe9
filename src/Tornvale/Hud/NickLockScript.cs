using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>
/// While a platform's game services are signed in the nickname is theirs: the field locks and shows a lock. Our own
/// services take renames, so with them the field stays open.
/// </summary>
public sealed class NickLockScript : Component
{
    public UiElement? LockImage;

    private InputField? m_Input;

    protected override void Start() => m_Input = SceneObject.GetComponent<InputField>();

    protected override void Update()
    {
        bool signedIn = PlayMarket.IsInitialized && MainController.TryGetInstance()?.Platform.GameServices.CanRename != true;
        if (m_Input != null) m_Input.Interactable = !signedIn;
        LockImage?.SceneObject.SetActive(signedIn);
    }
}
