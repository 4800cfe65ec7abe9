using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A like or dislike icon that rises and sways in the rater's colour, then returns to its pool.</summary>
public sealed class BattleLikeScript : Component
{
    public const float LIFE_TIME = 5f;

    private Vector2 m_Velocity;
    private Image? m_Image;
    private float m_LifeTime;
    private ObjectPool? m_Pool;

    public float LifeTime => m_LifeTime;

    public Vector2 Velocity => m_Velocity;

    protected override void Awake() => m_Image = GetComponent<Image>();

    /// <summary>The pool the icon returns to when its flight is over.</summary>
    public ObjectPool? Pool { get => m_Pool; set => m_Pool = value; }

    public void Show(Color color)
    {
        var random = Scene.Random;
        m_Velocity = new Vector2((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 50 + 150));
        m_Image ??= GetComponent<Image>();
        if (m_Image != null) m_Image.Color = new Color(color.R, color.G, color.B, m_Image.Color.A);
        m_LifeTime = LIFE_TIME;
    }

    protected override void Update()
    {
        float dt = Scene.Clock.DeltaTime;
        var rect = RectTransform;
        if (rect != null)
        {
            float sway = MathF.Cos(10f * Scene.Clock.Time) * m_Velocity.X * 0.5f;
            // Screen y grows downwards: rising is a smaller y.
            rect.AnchoredPosition += new Vector2(m_Velocity.X + sway, -m_Velocity.Y) * dt;
        }
        m_LifeTime -= dt;
        if (m_LifeTime < 0f && m_Pool != null && m_Pool.IsSpawned(SceneObject)) m_Pool.Despawn(SceneObject);
    }

    private RectTransform? RectTransform => GetComponent<RectTransform>();
}
