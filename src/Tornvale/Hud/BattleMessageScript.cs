/*
 * Show binds a pooled line to its pool, sets the text and starts a five-second countdown;
 * FixedUpdate runs it down and despawns the line at zero.
 */
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>One line of the battle log; it returns to its pool when its time is up.</summary>
public sealed class BattleMessageScript : Component
{
    public const float LIFE_TIME = 5f;

    private Text? m_Text;
    private ObjectPool? m_Pool;

    public float LifeTime { get; set; }

    public Text? Label => m_Text ??= GetComponent<Text>();

    public string Value => Label?.Value ?? "";

    public void Show(string message, ObjectPool pool)
    {
        m_Pool = pool;
        if (Label != null) Label.Value = message;
        LifeTime = LIFE_TIME;
        Transform.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void FixedUpdate()
    {
        // An expired line, or one not yet shown, has no time left and must not be despawned again.
        if (LifeTime <= 0f) return;
        // Clamping to exactly zero is what makes the equality test below reliable.
        LifeTime = MathF.Max(0f, LifeTime - Scene.Clock.FixedDeltaTime);
        if (LifeTime == 0f && m_Pool != null && m_Pool.IsSpawned(SceneObject)) m_Pool.Despawn(SceneObject);
    }
}
