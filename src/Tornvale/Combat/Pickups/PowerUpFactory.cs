/*
 * Builds the objects behind the timed and explosive power-ups and registers them by name: shield,
 * blade and explosion in the bonus pool, the blast effect in the effects pool. BladeBonus and
 * ExplosionBonus spawn theirs from there, and the explosion carries the name of its effect. The
 * numbers set here are shared by the copies, while the owner's colour and position come after the
 * spawn.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Builds the shield bubble, the blade ring and the explosion with its blast effect.</summary>
internal static class PowerUpFactory
{
    /// <summary>
    /// Sets both the drawn star, 0.95 * 2 = 1.9 across, and the radius of the trigger circle, so
    /// the blade cuts as far as it appears to at scale 1.
    /// </summary>
    public const float BLADE_REACH = 0.95f;

    public static void Register(ObjectPool bonusPool, ObjectPool effectsPool)
    {
        bonusPool.AddTemplate(ArenaContent.SHIELD, BuildShield);
        bonusPool.AddTemplate(ArenaContent.BLADE, BuildBlade);
        bonusPool.AddTemplate(ArenaContent.EXPLOSION, BuildExplosion);
        effectsPool.AddTemplate(ArenaContent.EXPLOSION_EFFECT, BuildBlastEffect);
    }

    private static SceneObject BuildShield(Scene scene)
    {
        var root = scene.CreateObject(ArenaContent.SHIELD);
        Sprite(root, SpriteShape.Glow, 1.9f, Color.White.WithAlpha(0.35f), 12, BlendMode.Additive);
        Sprite(root, SpriteShape.Circle, 1.25f, Color.White.WithAlpha(0.12f), 12, BlendMode.Additive);
        var rim = Sprite(root, SpriteShape.Ring, 1.3f, Color.White.WithAlpha(0.8f), 13, BlendMode.Additive);
        rim.InnerRatio = 0.9f;
        // Built by hand on a child object because the Sprite helper makes only square, centred
        // sprites, and this highlight is 0.26 by 0.16 and off centre.
        var sheen = scene.CreateObject("Sheen#", root.Transform).AddComponent<SpriteRenderer>();
        sheen.Shape = SpriteShape.Circle;
        sheen.Size = new Vector2(0.26f, 0.16f);
        sheen.Offset = new Vector2(-0.28f, 0.34f);
        sheen.Rotation = 30f;
        sheen.Color = Color.White.WithAlpha(0.45f);
        sheen.Blend = BlendMode.Additive;
        sheen.SortingOrder = 14;
        root.AddComponent<PowerUpVisual>().Capture();
        return root;
    }

    private static SceneObject BuildBlade(Scene scene)
    {
        var root = scene.CreateObject(ArenaContent.BLADE);
        root.Layer = Layers.DefaultLayer;
        // Only the two stars hang from the spinner. The glow, collider and relay stay on the root,
        // where the spin does not reach them.
        var spin = scene.CreateObject("Spinner", root.Transform);
        var blades = Sprite(spin, SpriteShape.Star, BLADE_REACH * 2f, Color.White.WithAlpha(0.85f), 9, BlendMode.Alpha);
        blades.Sides = 4;
        blades.InnerRatio = 0.22f;
        var edge = Sprite(spin, SpriteShape.Star, BLADE_REACH * 1.7f, Color.White.WithAlpha(0.3f), 8, BlendMode.Additive);
        edge.Sides = 4;
        edge.InnerRatio = 0.16f;
        // Four points lie 90 degrees apart, so a turn of 45 puts the fainter star's points in the
        // gaps of the main one.
        edge.Rotation = 45f;
        Sprite(root, SpriteShape.Glow, 2.3f, Color.White.WithAlpha(0.3f), 7, BlendMode.Additive);
        // One and a half turns a second, on top of the ship's own turning, as the blade is the
        // ship's child.
        spin.AddComponent<Spinner>().DegreesPerSecond = -540f;
        var collider = root.AddComponent<CircleCollider>();
        collider.Radius = BLADE_REACH;
        // BladeBonus looks this relay up after the spawn and adds its OnHit; without it the blade
        // would show but never cut.
        root.AddComponent<TriggerRelay>();
        root.AddComponent<PowerUpVisual>().Capture();
        return root;
    }

    private static SceneObject BuildExplosion(Scene scene)
    {
        var root = scene.CreateObject(ArenaContent.EXPLOSION);
        var blast = root.AddComponent<ExplosionEntity>();
        blast.Damage = 50;
        // The blast ring's speed and lifetime are chosen to fit this radius, so change them
        // together.
        blast.Radius = 3f;
        blast.ExplosionDelay = 0.2f;
        blast.ExplosionEffect = ArenaContent.EXPLOSION_EFFECT;
        blast.AudioSource = ArenaSounds.ExplosionHuge;
        return root;
    }

    private static SceneObject BuildBlastEffect(Scene scene)
    {
        var root = scene.CreateObject(ArenaContent.EXPLOSION_EFFECT);
        // The shock ring shows the reach: it runs out to the blast radius.
        var ring = root.AddComponent<ParticleSystem>();
        ring.Duration = 0.1f;
        ring.Blend = BlendMode.Additive;
        ring.SortingOrder = 52;
        ring.Bursts = [new ParticleBurst(0f, 90)];
        ring.EmitShape = ParticleEmitShape.Ring;
        ring.ShapeRadius = 0.3f;
        ring.OutwardFromCenter = true;
        // Starting 0.3 out, the slowest particle ends at 0.3 + 9 * 0.3 = 3 and the fastest at 0.3
        // + 10 * 0.32 = 3.5, at or just past the blast radius.
        ring.StartSpeed = new FloatRange(9f, 10f);
        ring.StartLifetime = new FloatRange(0.3f, 0.32f);
        ring.StartSize = new FloatRange(0.16f, 0.24f);
        ring.VelocityStretch = 0.03f;
        ring.SizeEndScale = 0.4f;
        var fire = scene.CreateObject("Fire", root.Transform).AddComponent<ParticleSystem>();
        fire.Duration = 0.1f;
        fire.Blend = BlendMode.Additive;
        fire.SortingOrder = 51;
        fire.Bursts = [new ParticleBurst(0f, 80)];
        fire.StartSpeed = new FloatRange(0.5f, 5f);
        fire.StartLifetime = new FloatRange(0.4f, 0.9f);
        fire.StartSize = new FloatRange(0.25f, 0.6f);
        fire.StartColorAlt = Color.FromBytes(255, 210, 90);
        // Undamped, the fastest fire would fly 5 * 0.9 = 4.5, well beyond the radius of 3; drag
        // holds it back.
        fire.Drag = 3f;
        fire.SizeEndScale = 0.2f;
        root.AddComponent<PooledParticleEffect>();
        return root;
    }

    /// <summary>
    /// Adds the renderer to obj itself, not to a child, so several sprites can share one transform.
    /// </summary>
    private static SpriteRenderer Sprite(SceneObject obj, SpriteShape shape, float size, Color color, int order, BlendMode blend)
    {
        var s = obj.AddComponent<SpriteRenderer>();
        s.Shape = shape;
        s.Size = new Vector2(size, size);
        s.Color = color;
        s.SortingOrder = order;
        s.Blend = blend;
        return s;
    }
}
