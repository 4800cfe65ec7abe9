/*
 * Assembles ship objects out of engine components, either as a full playable template or as a bare
 * hull for the UI. Build creates the root under the skin's template name, hangs the visual parts
 * on it and ends by handing their references to the PlayerEntity it adds. BuildHullModel makes
 * only hull and cockpit, through the same AddHull, so a picture has the same shape as the ship in
 * play. The sorting orders set across the methods form one stack, from the own marker at the
 * bottom through trail, glow, hull, cockpit and health bar to the label on top.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Builds the ship templates: a generated hull per skin, engine glow, trail, name label and health bar.</summary>
internal static class ShipFactory
{
    /// <summary>
    /// The bar moves in steps of one tenth, because SetHealth rounds health times this count: 0.26
    /// lights 3 segments, while 0.04 lights none although the ship still has health.
    /// </summary>
    public const int HEALTH_SEGMENTS = 10;

    // Outlines in local units, counter-clockwise, nose along +y.
    private static readonly Vector2[] s_Manta =
    [
        new(0f, 0.42f), new(-0.16f, 0.18f), new(-0.5f, -0.05f), new(-0.42f, -0.3f), new(-0.14f, -0.22f),
        new(0f, -0.36f), new(0.14f, -0.22f), new(0.42f, -0.3f), new(0.5f, -0.05f), new(0.16f, 0.18f),
    ];

    /// <summary>
    /// Two prongs at y 0.46 with a notch between them down to 0.12. The points mirror about x = 0,
    /// so an edit on one side needs its twin on the other.
    /// </summary>
    private static readonly Vector2[] s_Hornet =
    [
        new(0.12f, 0.46f), new(0f, 0.12f), new(-0.12f, 0.46f), new(-0.3f, 0.3f), new(-0.36f, -0.2f),
        new(-0.16f, -0.42f), new(0f, -0.3f), new(0.16f, -0.42f), new(0.36f, -0.2f), new(0.3f, 0.3f),
    ];

    /// <summary>
    /// The skin must be a valid index into the content's skins, since it picks the template name as
    /// well as the hull shape.
    /// </summary>
    public static SceneObject Build(Scene scene, ArenaContent content, int skin)
    {
        var root = scene.CreateObject(content.Skins[skin].Template);
        root.Layer = Layers.PlayerLayer;

        // Trail and glow share one child 0.34 behind the ship's centre, so both follow the tail as
        // the ship turns.
        var engine = scene.CreateObject("Engine", root.Transform);
        engine.Transform.LocalPosition = new Vector3(0f, -0.34f, 0f);
        var trail = engine.AddComponent<TrailRenderer>();
        trail.Time = 0.45f;
        trail.StartWidth = 0.26f;
        trail.EndWidth = 0f;
        trail.StartAlpha = 0.75f;
        trail.MinVertexDistance = 0.08f;
        trail.SortingOrder = 5;
        var glow = engine.AddComponent<SpriteRenderer>();
        glow.Shape = SpriteShape.Glow;
        glow.Size = new Vector2(0.55f, 0.55f);
        glow.Color = Color.White.WithAlpha(0.7f);
        glow.Blend = BlendMode.Additive;
        glow.SortingOrder = 6;

        AddHull(scene, root, skin);

        // The collider sits on the root beside the PlayerEntity because projectiles look for an
        // Entity on the very object whose collider they hit. On a child object it would yield
        // none, and shots would be ignored.
        var collider = root.AddComponent<CircleCollider>();
        collider.Radius = ArenaContent.SHIP_RADIUS;

        var nick = scene.CreateObject("Nick", root.Transform).AddComponent<WorldText>();
        nick.FontSize = 14;
        nick.CharacterSize = 0.24f;
        nick.ShadowColor = Color.Black.WithAlpha(0.7f);
        nick.SortingOrder = 30;

        var ship = root.AddComponent<PlayerEntity>();
        ship.NickMesh = nick;
        ship.OwnMarker = BuildOwnMarker(scene, root.Transform);
        ship.ShipBadge = Badge(scene, root.Transform, "ShipBadge", 0.26f, 12);
        ship.LabelBadge = Badge(scene, root.Transform, "LabelBadge", 0.2f, 31);
        ship.HealthBar = BuildHealthBar(scene, root.Transform);
        Hud.AimingHelper.Attach(scene, root.Transform);
        ship.Trail = trail;
        ship.RigidBody = collider;
        ship.DefaultSpeed = ArenaContent.SHIP_SPEED;
        ship.DefaultWeapon = content.DefaultGun;
        ship.SpawnEffect = ArenaContent.SPAWN_EFFECT;
        ship.DeathEffect = ArenaContent.DEATH_EFFECT;
        return root;
    }

    /// <summary>The hull and cockpit of a skin in one participant colour, as an inactive model for pictures in the UI.</summary>
    public static SceneObject BuildHullModel(Scene scene, int skin, Color color)
    {
        var root = scene.CreateObject("ShipPicture" + skin, active: false);
        AddHull(scene, root, skin);
        // This relies on AddHull putting the hull's renderer on the root itself. The cockpit has
        // its own renderer on a child and so stays white.
        root.GetComponent<SpriteRenderer>()!.SetTintKeepAlpha(color);
        return root;
    }

    /// <summary>
    /// Adds the hull renderer to the given root and the cockpit as a child one sorting step above
    /// it.
    /// </summary>
    private static void AddHull(Scene scene, SceneObject root, int skin)
    {
        var hull = root.AddComponent<SpriteRenderer>();
        hull.SortingOrder = 10;
        var cockpit = scene.CreateObject("Cockpit", root.Transform).AddComponent<SpriteRenderer>();
        cockpit.Shape = SpriteShape.Diamond;
        cockpit.Color = Color.White.WithAlpha(0.55f);
        cockpit.Blend = BlendMode.Additive;
        cockpit.SortingOrder = 11;
        // The remainder lets any number of skins share three shapes: skin 4 gives 1 and gets the
        // manta outline, skin 5 gives 2 and falls to the default.
        switch (skin % 3)
        {
            case 0:
                hull.Shape = SpriteShape.Ship;
                hull.Size = new Vector2(0.86f, 0.94f);
                cockpit.Size = new Vector2(0.16f, 0.3f);
                cockpit.Offset = new Vector2(0f, 0.04f);
                break;
            case 1:
                hull.Shape = SpriteShape.Polygon;
                hull.Points = s_Manta;
                cockpit.Size = new Vector2(0.22f, 0.22f);
                cockpit.Offset = new Vector2(0f, 0.06f);
                break;
            default:
                hull.Shape = SpriteShape.Polygon;
                hull.Points = s_Hornet;
                cockpit.Shape = SpriteShape.Circle;
                cockpit.Size = new Vector2(0.2f, 0.2f);
                cockpit.Offset = new Vector2(0f, -0.06f);
                break;
        }
    }

    /// <summary>Under the own ship: a pale disc, a ring round it and a chevron below pointing at it.</summary>
    private static SceneObject BuildOwnMarker(Scene scene, Transform parent)
    {
        var obj = scene.CreateObject("OwnMarker", parent);
        var disc = obj.AddComponent<SpriteRenderer>();
        disc.Shape = SpriteShape.Circle;
        disc.Size = new Vector2(1.3f, 1.3f);
        disc.SortingOrder = 1;
        var ring = scene.CreateObject("Ring", obj.Transform).AddComponent<SpriteRenderer>();
        ring.Shape = SpriteShape.Ring;
        ring.InnerRatio = 0.9f;
        ring.Size = new Vector2(1.3f, 1.3f);
        ring.SortingOrder = 2;
        var chevron = scene.CreateObject("Chevron", obj.Transform).AddComponent<SpriteRenderer>();
        chevron.Shape = SpriteShape.Triangle;
        chevron.Size = new Vector2(0.26f, 0.18f);
        // At 0.18 high and centred here, the chevron spans y -0.91 to -0.73, clear of the ring's
        // edge at -0.65.
        chevron.Offset = new Vector2(0f, -0.82f);
        chevron.SortingOrder = 2;
        // Disc, ring and chevron hang on this one object, so switching it shows or hides all
        // three.
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Gives a hidden square renderer with only size and order set; its shape and colour are left
    /// to whoever shows it.
    /// </summary>
    private static SpriteRenderer Badge(Scene scene, Transform parent, string name, float size, int order)
    {
        var badge = scene.CreateObject(name, parent).AddComponent<SpriteRenderer>();
        badge.Size = new Vector2(size, size);
        badge.SortingOrder = order;
        badge.SceneObject.SetActive(false);
        return badge;
    }

    private static PlayerHealthbar BuildHealthBar(Scene scene, Transform parent)
    {
        const float width = 0.9f, height = 0.08f, gap = 0.012f;
        var obj = scene.CreateObject("HealthBar", parent);
        var back = obj.AddComponent<SpriteRenderer>();
        back.Shape = SpriteShape.Rect;
        // The backing is 0.04 larger both ways, which leaves a rim of 0.02 round the segments.
        back.Size = new Vector2(width + 0.04f, height + 0.04f);
        back.Color = Color.White.WithAlpha(0.22f);
        back.SortingOrder = 20;
        var bar = obj.AddComponent<PlayerHealthbar>();
        // Ten segments have nine gaps between them, so each is (0.9 - 0.108) / 10 = 0.0792 wide
        // and the row fills the width exactly.
        float segment = (width - gap * (HEALTH_SEGMENTS - 1)) / HEALTH_SEGMENTS;
        for (int i = 0; i < HEALTH_SEGMENTS; i++)
        {
            var part = scene.CreateObject("Segment" + i, obj.Transform);
            // Centres run from -0.4104 to 0.4104 in steps of 0.0912, so the row is centred on the
            // bar.
            part.Transform.LocalPosition = new Vector3(-width / 2f + segment / 2f + i * (segment + gap), 0f, 0f);
            var sprite = part.AddComponent<SpriteRenderer>();
            sprite.Shape = SpriteShape.Rect;
            sprite.Size = new Vector2(segment, height);
            sprite.SortingOrder = 21;
            // Parts must be added left to right: SetHealth lights the lowest indices, which makes
            // the bar empty from its right end.
            bar.Parts.Add(part);
        }
        return bar;
    }
}
