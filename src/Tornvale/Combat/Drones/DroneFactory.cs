/*
 * Assembles drones from scene objects in code: Register gives the pool two builder methods, and
 * Spawn takes an instance out and resets it for play. Both builders follow one path: Root makes
 * the object with its collider and halo, Part calls draw the body, a drone component is added, and
 * Finish links that component to its collider, death effect and health bar. No state is kept here
 * between calls; the templates belong to the scene's pool.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// Builds the drone templates of the enemy pool. Drones wear hostile reds, with rotors or a
/// bullseye, so they never read as a participant's ship, and draw just under the ships so a
/// chaser on top of the pilot does not hide it. Parts of one order draw in the order they are added.
/// </summary>
public static class DroneFactory
{
    public const string POOL = "EnemyPool";
    public const string CHASER = "ChaserDrone";
    public const string TARGET = "TestDrone";

    /// <summary>
    /// Collider radius in world units. The rotor hubs sit about 0.41 from the centre (0.29 on each
    /// axis), so the rotors reach past the area that can be hit.
    /// </summary>
    public const float CHASER_RADIUS = 0.4f;
    public const float TARGET_RADIUS = 0.45f;

    public static readonly Color ChaserColor = Color.FromBytes(255, 44, 60);
    public static readonly Color TargetColor = Color.FromBytes(255, 84, 72);

    private static readonly Color s_Hull = Color.FromBytes(44, 22, 28);

    /// <summary>
    /// Sorting orders, back to front: halo, then arms and plates, then the body. Raising them could
    /// lift a drone over the ships.
    /// </summary>
    private const int HALO = 7;
    private const int UNDER = 8;
    private const int BODY = 9;

    /// <summary>The scene's enemy pool with the drone templates, registered on first use.</summary>
    public static ObjectPool Register(Scene scene)
    {
        var pool = scene.Pools.GetOrCreate(POOL);
        // Asking first lets callers register repeatedly: a template already in the pool is left
        // alone.
        if (!pool.HasTemplate(CHASER)) pool.AddTemplate(CHASER, BuildChaser);
        if (!pool.HasTemplate(TARGET)) pool.AddTemplate(TARGET, BuildTarget);
        return pool;
    }

    /// <summary>Takes a drone from the pool, places it and readies it.</summary>
    public static T Spawn<T>(ObjectPool pool, string template, Vector2 at) where T : EnemyEntity
    {
        var drone = pool.Spawn<T>(template, new Vector3(at, 0f), Quaternion.Identity);
        // Initialize copies Health into the running health, enables the collider and refills the
        // bar. Without it a reused drone would keep the spent health it was returned with.
        drone.Initialize();
        return drone;
    }

    private static SceneObject BuildChaser(Scene scene)
    {
        var root = Root(scene, CHASER, CHASER_RADIUS, ChaserColor, 1.4f);
        var c = ChaserColor;
        // Two crossed bars make the four arms: half of 0.86 at 45 degrees reaches 0.30 on each
        // axis, just past the rotor hubs at 0.29.
        Part(root, SpriteShape.Rect, new Vector2(0.07f, 0.86f), s_Hull, UNDER).Rotation = 45f;
        Part(root, SpriteShape.Rect, new Vector2(0.07f, 0.86f), s_Hull, UNDER).Rotation = -45f;
        for (int i = 0; i < 4; i++)
        {
            var rotor = scene.CreateObject("Rotor" + i, root.Transform);
            // Indexes 0 to 3 give top left, top right, bottom left, bottom right: even ones go
            // left, the first two up.
            rotor.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.29f : 0.29f, i < 2 ? 0.29f : -0.29f, 0f);
            Part(rotor, SpriteShape.Ring, new Vector2(0.34f, 0.34f), c, BODY).InnerRatio = 0.72f;
            // The blades get their own object so that the spinner turns them alone and not the
            // rotor's ring.
            var blades = scene.CreateObject("Blades", rotor.Transform);
            Part(blades, SpriteShape.Rect, new Vector2(0.28f, 0.05f), Color.White.WithAlpha(0.55f), UNDER);
            // Four turns a second, left rotors one way and right rotors the other.
            blades.AddComponent<Spinner>().DegreesPerSecond = i % 2 == 0 ? 1440f : -1440f;
        }
        Part(root, SpriteShape.Circle, new Vector2(0.36f, 0.36f), s_Hull, BODY);
        Part(root, SpriteShape.Ring, new Vector2(0.4f, 0.4f), c, BODY).InnerRatio = 0.78f;
        // The nose shows where the chaser is heading.
        Part(root, SpriteShape.Triangle, new Vector2(0.18f, 0.13f), c, BODY).Offset = new Vector2(0f, 0.27f);
        var eye = Part(root, SpriteShape.Glow, new Vector2(0.32f, 0.32f), Color.FromBytes(255, 110, 80, 220), BODY);
        eye.Blend = BlendMode.Additive;
        eye.Offset = new Vector2(0f, 0.04f);
        Part(root, SpriteShape.Circle, new Vector2(0.12f, 0.12f), Color.FromBytes(255, 150, 120), BODY).Offset = new Vector2(0f, 0.04f);

        var drone = root.AddComponent<SimpleEnemy>();
        Finish(scene, root, drone, c);
        return root;
    }

    private static SceneObject BuildTarget(Scene scene)
    {
        var root = Root(scene, TARGET, TARGET_RADIUS, TargetColor, 1.5f);
        var c = TargetColor;
        var plate = Part(root, SpriteShape.RegularPolygon, new Vector2(0.84f, 0.84f), s_Hull, UNDER);
        plate.Sides = 6;
        // The ring's size is twice TARGET_RADIUS, so the drawn rim matches the collider's edge.
        Part(root, SpriteShape.Ring, new Vector2(0.9f, 0.9f), c, UNDER).InnerRatio = 0.86f;
        // A bullseye under a turning crosshair: a target, not a pickup.
        Part(root, SpriteShape.Ring, new Vector2(0.66f, 0.66f), c, BODY).InnerRatio = 0.7f;
        Part(root, SpriteShape.Ring, new Vector2(0.44f, 0.44f), Color.White.WithAlpha(0.9f), BODY).InnerRatio = 0.6f;
        Part(root, SpriteShape.Circle, new Vector2(0.18f, 0.18f), c, BODY);
        // A separate object again, so the crosshair turns, once in nine seconds, while the plate
        // and health bar stay still.
        var reticle = scene.CreateObject("Reticle", root.Transform);
        Part(reticle, SpriteShape.Cross, new Vector2(0.8f, 0.8f), Color.White.WithAlpha(0.45f), BODY).InnerRatio = 0.06f;
        reticle.AddComponent<Spinner>().DegreesPerSecond = 40f;

        var drone = root.AddComponent<TestEnemy>();
        // Replaces the default of 100. It must be on the template before Spawn, because Initialize
        // takes both the starting health and the bar's maximum from it.
        drone.Health = 150;
        Finish(scene, root, drone, c);
        return root;
    }

    private static SceneObject Root(Scene scene, string name, float radius, Color color, float halo)
    {
        var root = scene.CreateObject(name);
        root.Layer = Layers.EnemyLayer;
        root.AddComponent<CircleCollider>().Radius = radius;
        var glow = Part(root, SpriteShape.Glow, new Vector2(halo, halo), color.WithAlpha(0.35f), HALO);
        glow.Blend = BlendMode.Additive;
        return root;
    }

    /// <summary>
    /// Runs after Root has added the collider and the builder has added the drone component, since
    /// it looks up the first and writes to the second.
    /// </summary>
    private static void Finish(Scene scene, SceneObject root, EnemyEntity drone, Color color)
    {
        drone.RigidBody = root.GetComponent<CircleCollider>();
        drone.Bullet = ArenaContent.GUN_BULLET;
        drone.DeathEffect = ArenaContent.DEATH_EFFECT;
        // Kill tints the particles of the death effect with this, so the explosion matches the
        // drone.
        drone.DeathColor = color;
        drone.HealthBar = BuildHealthBar(scene, root.Transform, color);
    }

    private static DroneHealthBar BuildHealthBar(Scene scene, Transform parent, Color color)
    {
        var obj = scene.CreateObject("HealthBar", parent);
        // Only a starting place: the bar's LateUpdate puts it at this height above the drone in
        // world space, whatever the drone's rotation.
        obj.Transform.LocalPosition = new Vector3(0f, DroneHealthBar.HEIGHT, 0f);
        var bar = obj.AddComponent<DroneHealthBar>();
        // The backing is 0.04 larger than the fill both ways, which leaves a 0.02 border on each
        // side.
        Part(obj, SpriteShape.Rect, new Vector2(bar.Width + 0.04f, 0.1f), Color.Black.WithAlpha(0.5f), 20);
        // Show resizes this sprite and shifts it to keep its left end fixed: at half health a 0.7
        // bar becomes 0.35 wide with an offset of -0.175.
        bar.Fill = Part(obj, SpriteShape.Rect, new Vector2(bar.Width, 0.06f), color, 21);
        return bar;
    }

    private static SpriteRenderer Part(SceneObject obj, SpriteShape shape, Vector2 size, Color color, int order)
    {
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = order;
        return sprite;
    }
}
