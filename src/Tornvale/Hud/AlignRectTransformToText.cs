using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A ticker line: as wide as its text, it scrolls left and comes back in from the right once it is out.</summary>
public sealed class AlignRectTransformToText : Component
{
    public const float SPEED = 120f;

    private Text? m_Text;
    private RectTransform? m_Transform;
    private RectTransform? m_ParentTransform;

    protected override void Start()
    {
        m_Text = SceneObject.GetComponent<Text>();
        m_Transform = SceneObject.GetComponent<RectTransform>();
        m_ParentTransform = m_Transform?.ParentRect;
    }

    /// <summary>The left edge of the line inside its parent.</summary>
    public float X { get; private set; }

    protected override void Update()
    {
        if (m_Text == null || m_Transform == null || m_ParentTransform == null) return;
        float w = m_Text.PreferredWidth;
        X -= SPEED * Scene.Clock.DeltaTime;
        if (X < -w) X = m_ParentTransform.Width;
        m_Transform.SetInsetAndSizeFromParentEdge(RectEdge.Left, X, w);
    }
}
