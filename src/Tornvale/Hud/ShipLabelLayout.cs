using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Keeps the ships' name labels apart on the screen: a label that would cover another one, or a text of the HUD
/// such as "shot down by", moves up until it is clear; labels stack upwards over a crowd. It also shows the
/// participants' shapes beside their names and on their hulls while the profile asks for them.
/// </summary>
public sealed class ShipLabelLayout : Component
{
    public const float GAP = 2f;
    public const float BADGE_GAP = 0.06f;

    /// <summary>HUD texts no label may cover, while they show something.</summary>
    public readonly List<Text> Obstacles = [];

    private readonly List<PlayerEntity> m_Ships = [];
    private readonly List<(PlayerEntity Ship, UiRect Box, float PixelsPerUnit)> m_Labels = [];
    private readonly List<UiRect> m_Placed = [];
    private readonly Dictionary<WorldText, (int Revision, float Points)> m_Widths = [];
    private readonly RichText m_Parser = new();

    public bool ShapesShown { get; private set; }

    protected override void LateUpdate()
    {
        ShapesShown = Scene.GetService<Prefs>()?.GetBool(ParticipantShape.PREF_KEY, false) ?? false;
        m_Ships.Clear();
        Scene.FindObjectsOfType(m_Ships);
        var camera = Scene.GetService<Camera>();
        var screen = Scene.Input.ScreenSize;
        m_Labels.Clear();
        foreach (var ship in m_Ships)
        {
            ship.ShipBadge?.SceneObject.SetActive(ShapesShown);
            var nick = ship.NickMesh;
            if (nick == null || nick.Text.Length == 0 || camera == null) continue;
            var at = nick.Transform.Position;
            float line = nick.LineHeight(nick.FontSize);
            if (!camera.WorldToScreen(at, screen, out var p0) || !camera.WorldToScreen(at + Vector3.UnitY * line, screen, out var p1)) continue;
            float height = MathF.Abs(p1.Y - p0.Y);
            if (height < 0.5f) continue;
            float perPoint = height / MathF.Max(1f, nick.FontSize) / 1.2f;
            float width = WidthInPoints(nick) * perPoint + (ShapesShown ? height : 0f);
            m_Labels.Add((ship, new UiRect(p0.X - width / 2f, p0.Y - height / 2f, width, height), height / line));
        }
        // Lowest on the screen first: the labels above give way upwards.
        m_Labels.Sort(static (a, b) => b.Box.Y.CompareTo(a.Box.Y));
        m_Placed.Clear();
        CollectObstacles(m_Placed);
        foreach (var (ship, box, perUnit) in m_Labels)
        {
            var placed = Place(box, m_Placed);
            m_Placed.Add(placed);
            var nick = ship.NickMesh!;
            float lift = (box.Y - placed.Y) / perUnit;
            if (lift > 0f) nick.Transform.Position += new Vector3(0f, lift, 0f);
            PlaceBadge(ship, nick, placed.Width / perUnit);
        }
    }

    /// <summary>Moves a box (pixels, y down) up until it overlaps none of the others.</summary>
    public static UiRect Place(UiRect box, IReadOnlyList<UiRect> others)
    {
        for (int guard = 0; guard <= others.Count; guard++)
        {
            bool moved = false;
            foreach (var other in others)
            {
                if (!Overlaps(box, other)) continue;
                box = box with { Y = other.Y - box.Height - GAP };
                moved = true;
            }
            if (!moved) break;
        }
        return box;
    }

    public static bool Overlaps(UiRect a, UiRect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void PlaceBadge(PlayerEntity ship, WorldText nick, float worldWidth)
    {
        var badge = ship.LabelBadge;
        if (badge == null) return;
        badge.SceneObject.SetActive(ShapesShown);
        if (!ShapesShown) return;
        var t = badge.Transform;
        t.Position = nick.Transform.Position + new Vector3(-worldWidth / 2f + badge.Size.X / 2f, 0f, 0f);
        t.Rotation = Quaternion.Identity;
        // The name moves right by the badge's room, so the two sit side by side.
        nick.Transform.Position += new Vector3(badge.Size.X / 2f + BADGE_GAP, 0f, 0f);
    }

    private float WidthInPoints(WorldText nick)
    {
        if (m_Widths.TryGetValue(nick, out var known) && known.Revision == nick.Revision) return known.Points;
        var measurer = Scene.GetService<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;
        m_Parser.Parse(nick.Text, nick.FontSize);
        float points = 0f;
        foreach (var run in m_Parser.Runs)
            points += run.Kind == RichTextRunKind.Quad ? run.Quad.Size : measurer.MeasureWidth(m_Parser.GetText(run), run.Size);
        m_Widths[nick] = (nick.Revision, points);
        return points;
    }

    private void CollectObstacles(List<UiRect> into)
    {
        foreach (var text in Obstacles)
        {
            if (!text.IsVisible || text.Value.Length == 0 || text.EffectiveAlpha <= 0.01f) continue;
            var rect = text.RectTransform.PixelRect;
            float scale = text.RectTransform.Canvas?.ScaleFactor ?? 1f;
            float w = MathF.Min(rect.Width, text.PreferredWidth * scale), h = MathF.Min(rect.Height, MathF.Max(1f, text.PreferredHeight * scale));
            into.Add(new UiRect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h));
        }
    }
}
