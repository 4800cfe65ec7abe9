using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Range;

/// <summary>
/// The range's drones: a pack of chasers that come back at the range's edge a while after they are shot
/// down, and one test drone at its post. Living drones are the host's enemy list, nearest to the
/// controlled ship first, so a homing rocket goes for the closest one.
/// </summary>
public sealed class RangeDrones : Component
{
    public const int CHASERS = 5;
    public const float RESPAWN_DELAY = 3f;

    // Between two target ships' posts, clear of their patrols.
    public static readonly Vector2 TARGET_POST = new(-4.3f, 1.7f);

    // Mixed speeds keep the pack strung out instead of one clump on the pilot.
    private static readonly float[] s_ChaserSpeeds = [1.4f, 1.7f, 2f, 2.3f, 2.6f];

    private readonly List<(string Template, float Due)> m_Respawns = [];
    private readonly Action<EnemyEntity> m_OnReturned;
    private RangeHost? m_Host;
    private ObjectPool? m_Pool;
    private int m_NextSpeed;

    public RangeDrones() => m_OnReturned = OnReturned;

    public ObjectPool Pool => m_Pool ?? throw new InvalidOperationException("The range's drones are not set up.");

    /// <summary>Drones shot down and not back yet.</summary>
    public int Waiting => m_Respawns.Count;

    public void Setup(RangeHost host)
    {
        m_Host = host;
        m_Pool = DroneFactory.Register(Scene);
        for (int i = 0; i < CHASERS; i++) SpawnChaser(i * MathF.Tau / CHASERS + 0.3f);
        Add(DroneFactory.Spawn<TestEnemy>(Pool, DroneFactory.TARGET, TARGET_POST));
    }

    /// <summary>A point on the range's edge at an angle in radians.</summary>
    public static Vector2 EdgePoint(float angle) => new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * PracticeRange.RANGE_RADIUS;

    private void SpawnChaser(float angle)
    {
        var drone = DroneFactory.Spawn<SimpleEnemy>(Pool, DroneFactory.CHASER, EdgePoint(angle));
        drone.Speed = s_ChaserSpeeds[m_NextSpeed++ % s_ChaserSpeeds.Length];
        Add(drone);
    }

    private void Add(EnemyEntity drone)
    {
        drone.Returned += m_OnReturned;
        m_Host!.EnemyList.Add(drone);
    }

    private void OnReturned(EnemyEntity drone)
    {
        drone.Returned -= m_OnReturned;
        m_Host?.EnemyList.Remove(drone);
        m_Respawns.Add((drone is TestEnemy ? DroneFactory.TARGET : DroneFactory.CHASER, Scene.Clock.Time + RESPAWN_DELAY));
    }

    protected override void FixedUpdate()
    {
        var ship = m_Host?.ControlledPlayer?.Entity;
        if (ship == null || !ship.IsActiveAndEnabled) return;
        var list = m_Host!.EnemyList;
        var p = ship.Transform.Position2D;
        // A handful of drones: an insertion sort allocates nothing and is all but sorted already.
        for (int i = 1; i < list.Count; i++)
        {
            var drone = list[i];
            float d = Vector2.DistanceSquared(drone.Transform.Position2D, p);
            int j = i - 1;
            while (j >= 0 && Vector2.DistanceSquared(list[j].Transform.Position2D, p) > d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = drone;
        }
    }

    protected override void Update()
    {
        if (m_Host == null) return;
        float now = Scene.Clock.Time;
        for (int i = m_Respawns.Count - 1; i >= 0; i--)
        {
            if (m_Respawns[i].Due > now) continue;
            string template = m_Respawns[i].Template;
            m_Respawns.RemoveAt(i);
            if (template == DroneFactory.TARGET) Add(DroneFactory.Spawn<TestEnemy>(Pool, template, TARGET_POST));
            else SpawnChaser(Scene.Random.NextSingle() * MathF.Tau);
        }
    }
}
