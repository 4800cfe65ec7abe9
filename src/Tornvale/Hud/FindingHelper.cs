using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// An arrow at the screen's edge pointing at another participant's ship while that ship is off the screen: on the
/// line from the screen's centre to where the ship is. It fades in as that ship gets farther from the own ship.
/// The pointer is a head dot with a trail of smaller dots behind it, towards the centre.
/// </summary>
public sealed class FindingHelper : Component
{
    public const float ALPHA_DISTANCE_DIVIDER = 4f;
    public const float ALPHA_MIN_DISTANCE = 6f;

    /// <summary>Distance of the head from the screen's edge, in canvas units.</summary>
    public const float EDGE_MARGIN = 28f;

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
        var toward = new Vector2(u.X, -u.Y);
        bool onScreen = false;
        var half = new Vector2(Canvas.REFERENCE_WIDTH, Canvas.REFERENCE_HEIGHT) / 2f;
        if (m_Transform?.Canvas is { } canvas)
        {
            half = canvas.Rect.Size / 2f;
            var screen = Scene.Input.ScreenSize;
            var camera = Scene.GetService<Camera>();
            if (camera != null && camera.WorldToScreen(new Vector3(Owner.Entity.BodyPosition, 0f), screen, out var at))
            {
                var fromCentre = (at - screen / 2f) / canvas.ScaleFactor;
                onScreen = MathF.Abs(fromCentre.X) < half.X - EDGE_MARGIN && MathF.Abs(fromCentre.Y) < half.Y - EDGE_MARGIN;
                if (fromCentre.LengthSquared() > 1e-4f) toward = Vector2.Normalize(fromCentre);
            }
        }
        var edge = EdgePoint(toward, half - new Vector2(EDGE_MARGIN));
        if (m_Transform != null) m_Transform.AnchoredPosition = edge;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-u.X, u.Y));
        foreach (var (rect, _, back) in m_Trail) rect.AnchoredPosition = -toward * back;
        // A ship in sight needs no arrow.
        SetAlpha(onScreen ? 0f : DistanceAlpha(m));
    }

    /// <summary>Invisible within 6 world units, half at 8, whole from 10 on.</summary>
    public static float DistanceAlpha(float distance) => Math.Clamp((distance - ALPHA_MIN_DISTANCE) / ALPHA_DISTANCE_DIVIDER, 0f, 1f);

    /// <summary>Where the ray from the centre along <paramref name="direction"/> leaves a box of these half sizes.</summary>
    public static Vector2 EdgePoint(Vector2 direction, Vector2 half)
    {
        float tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.PositiveInfinity;
        float ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return float.IsFinite(t) ? direction * t : Vector2.Zero;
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
