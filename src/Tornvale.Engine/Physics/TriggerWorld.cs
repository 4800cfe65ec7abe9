namespace Tornvale.Engine;

/// <summary>The scene's trigger physics.</summary>
public sealed class TriggerWorld
{
    private readonly Scene m_Scene;

    internal TriggerWorld(Scene scene) => m_Scene = scene;

    internal void Step() { _ = m_Scene; }
}
