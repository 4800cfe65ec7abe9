/*
 * Builds the pickup and the flash shown where it is taken, and registers both as pool templates. A
 * pickup carries a child for each PickupIcon value, so one pooled object can stand for any bonus:
 * PickupVisual.Show switches on the child it needs. BuildIconModel makes the same picture with a
 * single icon and without collider or entity. Both builders draw through BuildIcon and Part, and
 * IconColor supplies the colours here and in PickupVisual.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Builds the pickup object with its generated icons, and the pickup flash effect.</summary>
internal static class PickupFactory
{
    /// <summary>
    /// Half the rim's size of 0.9, so the trigger circle and the drawn edge agree; change them
    /// together.
    /// </summary>
    public const float PICKUP_RADIUS = 0.45f;

    private static readonly Color s_Health = Color.FromBytes(70, 230, 110);
    private static readonly Color s_Shield = Color.FromBytes(80, 170, 255);
    private static readonly Color s_Blade = Color.FromBytes(255, 150, 40);
    private static readonly Color s_Explosion = Color.FromBytes(255, 80, 60);
    private static readonly Color s_Skill = Color.FromBytes(200, 120, 255);
    private static readonly Color s_Weapon = Color.FromBytes(255, 225, 90);

    public static void Register(ObjectPool bonusPool, ObjectPool effectsPool)
    {
        bonusPool.AddTemplate(ArenaContent.PICKUP, Build, preload: 4);
        // This name must equal the PickUpEffect set in Build, because BonusEntity.Kill spawns the
        // flash from the effects pool by that name.
        effectsPool.AddTemplate(ArenaContent.PICKUP_EFFECT, BuildFlash);
    }

    /// <summary>
    /// The four weapons share one colour and the skills fall through to the last arm, as would a
    /// new icon that gets no arm of its own.
    /// </summary>
    public static Color IconColor(PickupIcon icon) => icon switch
    {
        PickupIcon.Health => s_Health,
        PickupIcon.Shield => s_Shield,
        PickupIcon.Blade => s_Blade,
        PickupIcon.Explosion => s_Explosion,
        PickupIcon.TwinGun or PickupIcon.Shotgun or PickupIcon.Laser or PickupIcon.Rocket => s_Weapon,
        _ => s_Skill,
    };

    private static SceneObject Build(Scene scene)
    {
        var root = scene.CreateObject(ArenaContent.PICKUP);
        root.Layer = Layers.DefaultLayer;
        var visual = root.AddComponent<PickupVisual>();

        // Sits on the root and has no colour here: PickupVisual.Show sets the colour, and Animate
        // then makes the alpha pulse.
        var halo = root.AddComponent<SpriteRenderer>();
        halo.Shape = SpriteShape.Glow;
        halo.Size = new Vector2(1.5f, 1.5f);
        halo.Blend = BlendMode.Additive;
        halo.SortingOrder = 2;
        visual.Halo = halo;

        // Sorting orders build the picture from back to front: halo 2, plate 3, rim 4, hole 5,
        // icon parts 6 to 8.
        var plate = Part(scene, root, "Plate", SpriteShape.Circle, new Vector2(0.78f, 0.78f), Color.FromBytes(14, 18, 34, 230), 3);
        _ = plate;
        // White is only a starting value; PickupVisual.Show recolours the rim for the icon it
        // shows.
        var rim = Part(scene, root, "Rim", SpriteShape.RegularPolygon, new Vector2(0.9f, 0.9f), Color.White, 4);
        rim.Sides = 8;
        // A dark octagon over the rim leaves a thin band, (0.9 - 0.8) / 2 = 0.05 wide at the
        // corners. As a child of the rim it turns along, so the band stays even.
        var hole = Part(scene, rim.SceneObject, "Hole", SpriteShape.RegularPolygon, new Vector2(0.8f, 0.8f), Color.FromBytes(14, 18, 34, 255), 5);
        hole.Sides = 8;
        // Animate turns only this object. The icons hang from the root instead, so they stay
        // upright while the rim spins.
        visual.Rim = rim.SceneObject;

        // Nothing here hides the icons, so BonusEntity.Initialize has to run after a spawn: its
        // call to Show leaves only the template's icon active.
        foreach (var icon in Enum.GetValues<PickupIcon>())
        {
            var obj = scene.CreateObject(icon.ToString(), root.Transform);
            BuildIcon(scene, obj, icon, IconColor(icon));
            visual.Icons[icon] = obj;
        }

        var collider = root.AddComponent<CircleCollider>();
        collider.Radius = PICKUP_RADIUS;
        var entity = root.AddComponent<BonusEntity>();
        // BonusEntity reaches the visual only through this field; left null, Initialize and Update
        // would skip the drawing without an error.
        entity.SpriteRenderer = visual;
        entity.PickUpEffect = ArenaContent.PICKUP_EFFECT;
        return root;
    }

    /// <summary>A pickup's plate, rim and icon as an inactive model, for pictures in the UI.</summary>
    public static SceneObject BuildIconModel(Scene scene, PickupIcon icon)
    {
        var root = scene.CreateObject("PickupPicture_" + icon, active: false);
        Part(scene, root, "Plate", SpriteShape.Circle, new Vector2(0.78f, 0.78f), Color.FromBytes(14, 18, 34, 230), 3);
        // No PickupVisual is attached to recolour this rim, so it gets the icon's colour at once,
        // with the same 0.9 alpha that Show uses.
        var rim = Part(scene, root, "Rim", SpriteShape.RegularPolygon, new Vector2(0.9f, 0.9f), IconColor(icon).WithAlpha(0.9f), 4);
        rim.Sides = 8;
        var hole = Part(scene, rim.SceneObject, "Hole", SpriteShape.RegularPolygon, new Vector2(0.8f, 0.8f), Color.FromBytes(14, 18, 34, 255), 5);
        hole.Sides = 8;
        BuildIcon(scene, scene.CreateObject(icon.ToString(), root.Transform), icon, IconColor(icon));
        return root;
    }

    /// <summary>
    /// Adds the icon's parts as children of obj. Main shapes use order 7, details in front 8 and
    /// the rocket's flame 6, which puts it behind the body; a part below 6 could vanish behind the
    /// hole. Sizes and offsets keep the parts within the 0.78 plate.
    /// </summary>
    private static void BuildIcon(Scene scene, SceneObject obj, PickupIcon icon, Color c)
    {
        var light = Color.White.WithAlpha(0.9f);
        switch (icon)
        {
            case PickupIcon.Health:
                Part(scene, obj, "Cross", SpriteShape.Cross, new Vector2(0.46f, 0.46f), c, 7).InnerRatio = 0.34f;
                break;
            case PickupIcon.Shield:
                Part(scene, obj, "Bubble", SpriteShape.Ring, new Vector2(0.5f, 0.5f), c, 7).InnerRatio = 0.7f;
                Part(scene, obj, "Core", SpriteShape.Circle, new Vector2(0.22f, 0.22f), c.WithAlpha(0.6f), 7);
                break;
            case PickupIcon.Blade:
                var blade = Part(scene, obj, "Blades", SpriteShape.Star, new Vector2(0.56f, 0.56f), c, 7);
                blade.Sides = 3;
                blade.InnerRatio = 0.3f;
                Part(scene, obj, "Hub#", SpriteShape.Circle, new Vector2(0.12f, 0.12f), light, 8);
                break;
            case PickupIcon.Explosion:
                var burst = Part(scene, obj, "Burst", SpriteShape.Star, new Vector2(0.58f, 0.58f), c, 7);
                burst.Sides = 8;
                burst.InnerRatio = 0.5f;
                Part(scene, obj, "Heart", SpriteShape.Circle, new Vector2(0.22f, 0.22f), Color.FromBytes(255, 220, 120), 8);
                break;
            case PickupIcon.TwinGun:
                // Two bullets side by side, their tips up: two plain bars read as a pause sign.
                foreach (float x in new[] { -0.1f, 0.1f })
                {
                    // The bar spans -0.22 to 0.06 in height and the tip 0.06 to 0.22, so they meet
                    // without a gap and the bullet is centred.
                    Part(scene, obj, x < 0f ? "Left" : "Right", SpriteShape.Rect, new Vector2(0.12f, 0.28f), c, 7).Offset = new Vector2(x, -0.08f);
                    Part(scene, obj, x < 0f ? "LeftTip" : "RightTip", SpriteShape.Triangle, new Vector2(0.12f, 0.16f), c, 7).Offset = new Vector2(x, 0.14f);
                }
                break;
            case PickupIcon.Shotgun:
                for (int i = -1; i <= 1; i++)
                {
                    var p = Part(scene, obj, "Pellet" + (i + 1), SpriteShape.Triangle, new Vector2(0.14f, 0.3f), c, 7);
                    // The middle pellet sits at height 0.07 and the outer two at 0.02, which with
                    // their opposite 22 degree tilts makes a fan.
                    p.Offset = new Vector2(i * 0.12f, 0.02f + (i == 0 ? 0.05f : 0f));
                    p.Rotation = -i * 22f;
                }
                break;
            case PickupIcon.Laser:
                Part(scene, obj, "Beam", SpriteShape.Rect, new Vector2(0.08f, 0.56f), c, 7);
                // Drawn over the beam, so it has to stay translucent or it would cover the icon's
                // colour.
                Part(scene, obj, "Glow#", SpriteShape.Capsule, new Vector2(0.2f, 0.6f), light.WithAlpha(0.35f), 8);
                break;
            case PickupIcon.Rocket:
                var body = Part(scene, obj, "Body", SpriteShape.Capsule, new Vector2(0.14f, 0.42f), c, 7);
                body.Rotation = -40f;
                var flame = Part(scene, obj, "Flame#", SpriteShape.Triangle, new Vector2(0.14f, 0.2f), Color.FromBytes(255, 120, 40), 6);
                // Lies on the tilted body's axis, about 0.248 behind its centre: 0.248 * sin 40 =
                // 0.16 and 0.248 * cos 40 = 0.19. The flame's 140 degrees is the body's -40 plus
                // 180, so it points backwards; a new tilt needs all three numbers changed.
                flame.Offset = new Vector2(-0.16f, -0.19f);
                flame.Rotation = 140f;
                break;
            default:
                // Practice skills: an up arrow over a letter-free emblem of the skill's kind.
                var emblem = Part(scene, obj, "Emblem", SkillShape(icon), new Vector2(0.3f, 0.3f), c.WithAlpha(0.75f), 7);
                emblem.Offset = new Vector2(0f, -0.1f);
                // Tests the shape rather than the icon, so these settings follow SkillShape when
                // its choices change. The star serves SkillExperience and any icon without a case.
                if (emblem.Shape == SpriteShape.Star) { emblem.Sides = 5; emblem.InnerRatio = 0.45f; }
                if (emblem.Shape == SpriteShape.Cross) emblem.InnerRatio = 0.34f;
                var arrow = Part(scene, obj, "Up#", SpriteShape.Arrow, new Vector2(0.26f, 0.26f), light, 8);
                arrow.Offset = new Vector2(0f, 0.14f);
                break;
        }
    }

    private static SpriteShape SkillShape(PickupIcon icon) => icon switch
    {
        PickupIcon.SkillHealth => SpriteShape.Cross,
        PickupIcon.SkillSpeed => SpriteShape.Triangle,
        PickupIcon.SkillDamage => SpriteShape.Diamond,
        PickupIcon.SkillAmmo => SpriteShape.Capsule,
        _ => SpriteShape.Star,
    };

    /// <summary>
    /// Gives the part its own child object, so it moves, scales and is switched off with its
    /// parent. The renderer is returned for what differs by shape, such as Sides, InnerRatio or
    /// Offset.
    /// </summary>
    private static SpriteRenderer Part(Scene scene, SceneObject parent, string name, SpriteShape shape, Vector2 size, Color color, int order)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// One burst of 24 particles starts on a ring of radius 0.35 and flies outwards, slowed by drag
    /// and shrinking to a fifth of its size within 0.45 seconds.
    /// </summary>
    private static SceneObject BuildFlash(Scene scene)
    {
        var root = scene.CreateObject(ArenaContent.PICKUP_EFFECT);
        var ps = root.AddComponent<ParticleSystem>();
        ps.Duration = 0.1f;
        ps.Blend = BlendMode.Additive;
        ps.SortingOrder = 50;
        ps.Bursts = [new ParticleBurst(0f, 24)];
        ps.EmitShape = ParticleEmitShape.Ring;
        ps.ShapeRadius = 0.35f;
        ps.OutwardFromCenter = true;
        ps.StartSpeed = new FloatRange(1.5f, 3f);
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.StartSize = new FloatRange(0.06f, 0.14f);
        ps.StartColor = Color.FromBytes(255, 245, 200);
        ps.Drag = 3f;
        ps.SizeEndScale = 0.2f;
        root.AddComponent<PooledParticleEffect>();
        return root;
    }
}
