using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The version label: "v" and the game's version.</summary>
public sealed class AppVersionScript : Component
{
    protected override void Start()
    {
        var main = MainController.TryGetInstance();
        if (SceneObject.GetComponent<Text>() is { } text && main != null) text.Value = "v" + main.Settings.AppVersion;
    }
}
