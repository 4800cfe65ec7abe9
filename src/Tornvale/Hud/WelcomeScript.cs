using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The welcome line: greets the player by the nickname in use.</summary>
public sealed class WelcomeScript : Component
{
    private Text? m_Text;

    protected override void Start() => m_Text = SceneObject.GetComponent<Text>();

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (m_Text != null && main != null) m_Text.Value = main.Text.Format("menu/welcome", main.Nickname);
    }
}
