using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The floating "+N" of an experience gain, drifting towards the viewer and fading out.</summary>
/// <remarks>
/// Sits on the text object under the pooled effect's root. The fade takes two seconds; then the whole effect
/// goes back to the pool that made it (an effect no pool made is destroyed).
/// </remarks>
public sealed class XpGainEffect : Component, IPoolable
{
    public const float START_SCALE = 0.1f;
    public const float GROWTH_PER_SECOND = 0.1f;
    public const float DRIFT_PER_SECOND = 0.5f;
    public const float FADE_PER_SECOND = 0.5f;

    private WorldText? m_Text;
    private float m_Alpha;
    private bool m_Running;

    /// <summary>The text's opacity, from 1 at the start to 0 at the end of the fade.</summary>
    public float Alpha => m_Alpha;

    private WorldText? Label => m_Text ??= GetComponent<WorldText>();

    public void SetText(string text)
    {
        if (Label != null) Label.Text = text;
        Restart();
    }

    // A spawner may write the text straight into the label, so every spawn starts the flight over.
    public void OnSpawned() => Restart();

    public void OnDespawned() => m_Running = false;

    protected override void Start()
    {
        if (!m_Running) Restart();
    }

    protected override void Update()
    {
        if (!m_Running) return;
        float dt = Scene.Clock.DeltaTime;
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        Transform.LocalPosition -= forward * dt * DRIFT_PER_SECOND;
        Transform.LocalScale += Vector3.One * dt * GROWTH_PER_SECOND;
        m_Alpha = MathF.Max(0f, m_Alpha - FADE_PER_SECOND * dt);
        Apply();
        if (m_Alpha > 0f) return;
        m_Running = false;
        ReturnToPool();
    }

    private void Restart()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(START_SCALE);
        m_Alpha = 1f;
        m_Running = true;
        Apply();
    }

    private void Apply()
    {
        var label = Label;
        if (label == null) return;
        label.Color = label.Color.WithAlpha(m_Alpha);
        // World labels are sized by their character size, not by the transform's scale.
        label.CharacterSize = Transform.LocalScale.X;
    }

    private void ReturnToPool()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var pool = Scene.Pools.OwnerOf(t.SceneObject);
            if (pool == null) continue;
            if (pool.IsSpawned(t.SceneObject)) pool.Despawn(t.SceneObject);
            return;
        }
        var root = Transform;
        while (root.Parent != null) root = root.Parent;
        Scene.Destroy(root.SceneObject);
    }
}
