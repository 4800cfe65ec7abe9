using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// An arrow on a ring around the screen's centre pointing at another participant's ship; it fades in as that
/// ship gets farther from the own ship. The pointer is a head dot with a trail of smaller dots behind it.
/// </summary>
public sealed class FindingHelper : Component
{
    public const float ARROW_POSITION_RADIUS = 150f;
    public const float ALPHA_DISTANCE_DIVIDER = 4f;
    public const float ALPHA_MIN_DISTANCE = 6f;

    private RectTransform? m_Transform;
    private Image? m_Image;
    private readonly List<(RectTransform Rect, Image Image, float Back)> m_Trail = [];

    public PlayerController? Owner { get; private set; }

    public Image? Picture => m_Image;

    public float Alpha => m_Image?.Alpha ?? 0f;

    public Vector2 LocalPosition => m_Transform?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>Adds a trailing dot <paramref name="back"/> units behind the head (template building).</summary>
    public void AddTrail(Image dot, float back) => m_Trail.Add((dot.RectTransform, dot, back));

    public FindingHelper Initialize(PlayerController owner)
    {
        Bind();
        Owner = owner;
        Transform.LocalScale = Vector3.One;
        SetColor(owner.GetColor());
        SetAlpha(0f);
        return this;
    }

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        var own = main?.ControlledPlayer;
        if (own == null || Owner == null || !own.IsPlayable || !Owner.IsPlayable) return;
        Bind();
        var d = Owner.Entity!.BodyPosition - own.Entity!.BodyPosition;
        float m = d.Length();
        if (m <= 0f)
        {
            SetAlpha(0f);
            return;
        }
        var u = d / m;
        // Screen y grows downwards while the world's grows upwards.
        var screen = new Vector2(u.X, -u.Y);
        if (m_Transform != null) m_Transform.AnchoredPosition = screen * ARROW_POSITION_RADIUS;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-u.X, u.Y));
        foreach (var (rect, _, back) in m_Trail) rect.AnchoredPosition = -screen * back;
        SetAlpha(Math.Clamp((m - ALPHA_MIN_DISTANCE) / ALPHA_DISTANCE_DIVIDER, 0f, 1f));
    }

    private void SetColor(Color color)
    {
        if (m_Image != null) m_Image.Color = color with { A = 1f };
        foreach (var (_, image, _) in m_Trail) image.Color = color with { A = 1f };
    }

    private void SetAlpha(float alpha)
    {
        if (m_Image != null) m_Image.Alpha = alpha;
        foreach (var (_, image, _) in m_Trail) image.Alpha = alpha * 0.8f;
    }

    private void Bind()
    {
        m_Transform ??= GetComponent<RectTransform>();
        m_Image ??= GetComponent<Image>();
    }
}
