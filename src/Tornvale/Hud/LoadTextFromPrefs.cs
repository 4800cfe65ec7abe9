using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Fills its text from a stored profile string, when there is one.</summary>
public sealed class LoadTextFromPrefs : Component
{
    public string Key = "";

    protected override void Start()
    {
        var main = MainController.TryGetInstance();
        if (main == null || !main.Prefs.HasKey(Key)) return;
        if (SceneObject.GetComponent<Text>() is { } text) text.Value = main.Prefs.GetString(Key);
    }
}
