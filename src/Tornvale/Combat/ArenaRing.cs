using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// The round border of the battle area, centred on its object (placed at the origin). On the master client
/// it destroys every ship that leaves it; everywhere it is drawn as a glowing ring.
/// </summary>
public sealed class ArenaRing : Component
{
    public const float DEFAULT_RADIUS = 25f;

    /// <summary>Damage that no ship survives.</summary>
    public const int RING_DAMAGE = 30000;

    /// <summary>Radius of the ring's graphic at scale 1.</summary>
    public float MeshRadius = 100f;

    /// <summary>The drawn bands, set to the radius whenever it changes.</summary>
    public readonly List<RingRenderer> Bands = [];

    private readonly List<PlayerController> m_Outside = [];
    private float m_ArenaRingRadius;
    private IArenaHost? m_Host;

    public float Radius
    {
        get => m_ArenaRingRadius;
        set
        {
            m_ArenaRingRadius = value;
            float s = MeshRadius > 0f ? value / MeshRadius : 1f;
            Transform.LocalScale = new Vector3(s, s, 1f);
            for (int i = 0; i < Bands.Count; i++) Bands[i].Radius = value;
        }
    }

    protected override void Awake() => Radius = DEFAULT_RADIUS;

    protected override void FixedUpdate()
    {
        var host = m_Host ??= Scene.GetService<IArenaHost>();
        if (host == null || !host.IsMasterClient) return;
        var center = Transform.Position2D;
        float r2 = m_ArenaRingRadius * m_ArenaRingRadius;
        // Collected first: a kill may change the roster while the damage is handled.
        m_Outside.Clear();
        foreach (var player in host.Players.Values)
        {
            var ship = player.Entity;
            if (ship != null && Vector2.DistanceSquared(ship.BodyPosition, center) > r2) m_Outside.Add(player);
        }
        for (int i = 0; i < m_Outside.Count; i++)
        {
            var ship = m_Outside[i].Entity;
            if (ship != null) host.SendDamage(null, m_Outside[i], RING_DAMAGE, ship.Id);
        }
    }

    /// <summary>The ring object with its glow bands; one per battle scene.</summary>
    public static ArenaRing Build(Scene scene)
    {
        var obj = scene.CreateObject("ArenaRing");
        obj.KeepAlive = true;
        var ring = obj.AddComponent<ArenaRing>();
        var accent = Color.FromBytes(90, 200, 255);
        // Outside the ring the world is dimmed and tinted, so the border reads as a wall.
        ring.Bands.Add(Band(obj, 1.6f, accent.WithAlpha(0.08f), BlendMode.Additive, 1, Color.FromBytes(40, 0, 20, 90)));
        ring.Bands.Add(Band(obj, 0.9f, accent.WithAlpha(0.18f), BlendMode.Additive, 2, Color.Clear));
        ring.Bands.Add(Band(obj, 0.35f, accent.WithAlpha(0.55f), BlendMode.Additive, 3, Color.Clear));
        ring.Bands.Add(Band(obj, 0.1f, Color.FromBytes(220, 245, 255, 240), BlendMode.Alpha, 4, Color.Clear));
        ring.Radius = DEFAULT_RADIUS;
        return ring;
    }

    private static RingRenderer Band(SceneObject obj, float width, Color color, BlendMode blend, int order, Color outside)
    {
        var r = obj.AddComponent<RingRenderer>();
        r.Width = width;
        r.Color = color;
        r.Blend = blend;
        r.SortingOrder = order;
        r.OutsideColor = outside;
        r.Segments = 256;
        return r;
    }
}
