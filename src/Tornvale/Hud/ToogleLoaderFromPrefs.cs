using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Sets its toggle from a stored profile switch, when there is one, without calling the toggle's listeners.</summary>
public sealed class ToogleLoaderFromPrefs : Component
{
    public string PrefsBoolKey = "";

    protected override void Awake()
    {
        var main = MainController.TryGetInstance();
        if (main == null || !main.Prefs.HasKey(PrefsBoolKey)) return;
        SceneObject.GetComponent<Toggle>()?.SetIsOnWithoutNotify(main.Prefs.GetBool(PrefsBoolKey));
    }
}
