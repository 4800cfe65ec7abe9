using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Shows its targets only while a text has something to say (the rank row before any score is known).</summary>
public sealed class ShowWhenFilled : Component
{
    public Text? Source;
    public List<SceneObject> Targets = [];

    /// <summary>Shown instead while the text is empty.</summary>
    public List<SceneObject> Placeholders = [];

    protected override void LateUpdate()
    {
        bool filled = Source != null && Source.Value.Length > 0;
        foreach (var target in Targets) target.SetActive(filled);
        foreach (var placeholder in Placeholders) placeholder.SetActive(!filled);
    }
}
