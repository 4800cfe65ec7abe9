/*
 * Defines each effect as a builder that the pool can run to make an instance. The builder calls
 * Effect, which creates the object and a particle system with common settings, lets the template's
 * callback adjust them, and adds the pooling component last. Every system here emits a single
 * burst at time zero, so an effect is a one-off puff and not a stream.
 */
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Builds the pooled particle effects: spawn ring, ship explosion, hit sparks, rocket blast.</summary>
internal static class EffectFactory
{
    public static void Register(ObjectPool pool)
    {
        pool.AddTemplate(ArenaContent.SPAWN_EFFECT, s => Effect(s, ArenaContent.SPAWN_EFFECT, spawn: true, (root, ps) =>
        {
            ps.Bursts = [new ParticleBurst(0f, 48)];
            ps.EmitShape = ParticleEmitShape.Ring;
            ps.ShapeRadius = 0.9f;
            ps.OutwardFromCenter = true;
            // At these speeds and lifetimes a particle travels 0.63 to 1.3 units before any drag,
            // so from radius 0.9 the slowest stop short of the centre and the fastest cross it.
            ps.StartSpeed = new FloatRange(-2.6f, -1.8f); // inward: the ship gathers out of the ring
            ps.StartLifetime = new FloatRange(0.35f, 0.5f);
            ps.StartSize = new FloatRange(0.08f, 0.16f);
            ps.SizeEndScale = 0.3f;
        }));
        pool.AddTemplate(ArenaContent.DEATH_EFFECT, s => Effect(s, ArenaContent.DEATH_EFFECT, spawn: false, (root, ps) =>
        {
            ps.Bursts = [new ParticleBurst(0f, 70)];
            ps.StartSpeed = new FloatRange(1f, 6.5f);
            ps.StartLifetime = new FloatRange(0.45f, 1.1f);
            ps.StartSize = new FloatRange(0.1f, 0.3f);
            ps.Drag = 2.5f;
            ps.SizeEndScale = 0.2f;
            // A second system on the same root. Effect's defaults reach only the first, so
            // duration and sorting order are set again here; EnemyEntity.Kill recolours both, as
            // it collects all particle systems under the root.
            var debris = root.AddComponent<ParticleSystem>();
            debris.Duration = 0.1f;
            debris.Bursts = [new ParticleBurst(0f, 14)];
            debris.StartSpeed = new FloatRange(1.5f, 4f);
            debris.StartLifetime = new FloatRange(0.6f, 1.2f);
            debris.StartSize = new FloatRange(0.08f, 0.16f);
            debris.AngularVelocity = new FloatRange(-400f, 400f);
            debris.ParticleShape = SpriteShape.Rect;
            debris.Drag = 1f;
            debris.SortingOrder = 50;
        }));
        pool.AddTemplate(ArenaContent.HIT_EFFECT, s => Effect(s, ArenaContent.HIT_EFFECT, spawn: false, (root, ps) =>
        {
            ps.Bursts = [new ParticleBurst(0f, 10)];
            ps.StartSpeed = new FloatRange(2f, 5f);
            ps.StartLifetime = new FloatRange(0.12f, 0.28f);
            ps.StartSize = new FloatRange(0.05f, 0.1f);
            ps.VelocityStretch = 0.05f;
            // Preloaded, unlike the other templates here, so instances are ready when hits come in
            // quick succession.
            ps.Drag = 3f;
        }), preload: 16);
        pool.AddTemplate(ArenaContent.ROCKET_BLAST, s => Effect(s, ArenaContent.ROCKET_BLAST, spawn: false, (root, ps) =>
        {
            ps.Bursts = [new ParticleBurst(0f, 36)];
            ps.StartSpeed = new FloatRange(1f, 4.5f);
            ps.StartLifetime = new FloatRange(0.3f, 0.6f);
            ps.StartSize = new FloatRange(0.15f, 0.35f);
            ps.StartColorAlt = Color.FromBytes(255, 200, 80);
            ps.Drag = 3f;
            ps.SizeEndScale = 0.3f;
        }));
    }

    private static SceneObject Effect(Scene scene, string name, bool spawn, Action<SceneObject, ParticleSystem> setup)
    {
        var root = scene.CreateObject(name);
        var ps = root.AddComponent<ParticleSystem>();
        ps.Duration = 0.1f;
        ps.Blend = BlendMode.Additive;
        // Order 8 keeps the spawn ring beneath the ships, while the others draw at 50, above
        // drones and their health bars.
        ps.SortingOrder = spawn ? 8 : 50;
        // Called after the shared defaults so that a template's own values win.
        setup(root, ps);
        root.AddComponent<PooledParticleEffect>();
        return root;
    }
}
