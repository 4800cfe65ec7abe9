using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>One ship of the selection: the mark shows on the skin in use, the button on every other.</summary>
public sealed class SkinRow : Component
{
    public string ProductKey = "";
    public SceneObject? Button;
    public SceneObject? Selection;

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        bool current = main.CurrentSkin.SKU == ProductKey;
        Selection?.SetActive(current);
        Button?.SetActive(!current);
    }
}
