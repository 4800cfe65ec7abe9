/*
 * Gives the bullet pool one builder per projectile name and puts each template together in code: a
 * scene object, its sprites and the entity component that flies it. Register is the entry point,
 * and WeaponController later spawns by the name in WeaponTemplate.Bullet. Builders create the
 * renderers through shared helpers and hand them to the entity through fields, which is how a
 * pellet, for example, reaches its sprite and halo to tint them when fired. Sorting orders are
 * fixed across the helpers: trail 38, halo or flame 39, body 40, rocket nose 41, while the laser
 * spans 37 to 45.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Builds the projectile templates of the bullet pool, each a generated shape tinted by its shooter.</summary>
internal static class ProjectileFactory
{
    public static void Register(ObjectPool pool)
    {
        pool.AddTemplate(ArenaContent.GUN_BULLET, GunBullet, preload: 32);
        pool.AddTemplate(ArenaContent.PLASMA_BULLET, PlasmaBullet);
        pool.AddTemplate(ArenaContent.SHOTGUN_PELLET, Pellet);
        pool.AddTemplate(ArenaContent.LASER, Laser);
        // Rocket needs more than the scene, so a lambda supplies the rest. The type argument
        // chooses the behaviour: RocketEntity adds steering toward the first enemy on top of
        // GunBulletEntity.
        pool.AddTemplate(ArenaContent.ROCKET_SHELL, s => Rocket<GunBulletEntity>(s, ArenaContent.ROCKET_SHELL, speed: 7.5f, damage: 18, life: 2.2f));
        pool.AddTemplate(ArenaContent.HOMING_ROCKET, s => Rocket<RocketEntity>(s, ArenaContent.HOMING_ROCKET, speed: 6f, damage: 25, life: 4f));
    }

    private static SceneObject GunBullet(Scene scene) =>
        Bullet(scene, ArenaContent.GUN_BULLET, 0.1f, SpriteShape.Capsule, new Vector2(0.1f, 0.34f), 0.42f, 0.45f, 0.07f, 0.09f, 13f, 4);

    private static SceneObject PlasmaBullet(Scene scene) =>
        Bullet(scene, ArenaContent.PLASMA_BULLET, 0.13f, SpriteShape.Circle, new Vector2(0.2f, 0.2f), 0.6f, 0.55f, 0.1f, 0.14f, 12f, 3);

    private static SceneObject Bullet(Scene scene, string name, float radius, SpriteShape shape, Vector2 size,
        float haloSize, float haloAlpha, float trailTime, float trailWidth, float speed, int damage)
    {
        var obj = Body(scene, name, radius);
        var core = Sprite(obj, shape, size, 40);
        var halo = AddHalo(obj, haloSize, haloAlpha);
        var trail = Trail(obj, trailTime, trailWidth);
        var bullet = obj.AddComponent<GunBulletEntity>();
        bullet.Speed = speed;
        bullet.Damage = damage;
        // Both bullet kinds share this life, so reach follows speed: 0.75 seconds covers 9.75
        // units at speed 13 and 9 at speed 12.
        bullet.LifeTimeMax = 0.75f;
        bullet.Renderer = core;
        bullet.Glow = halo;
        bullet.Trail = trail;
        bullet.DeathEffect = ArenaContent.HIT_EFFECT;
        return obj;
    }

    private static SceneObject Pellet(Scene scene)
    {
        var obj = Body(scene, ArenaContent.SHOTGUN_PELLET, 0.1f);
        var core = Sprite(obj, SpriteShape.Diamond, new Vector2(0.13f, 0.2f), 40);
        var halo = AddHalo(obj, 0.32f, 0.4f);
        var pellet = obj.AddComponent<ShotgunBulletEntity>();
        pellet.Speed = 11f;
        // ShotgunBulletEntity adds a random part of this to Speed, so pellets fly at 11 up to just
        // under 15.
        pellet.SpeedRandom = 4f;
        pellet.RandomAngle = 11f;
        pellet.Damage = 4;
        // At those speeds 0.42 seconds covers about 4.6 to 6.3 units, which keeps the shotgun
        // short-ranged.
        pellet.LifeTimeMax = 0.42f;
        pellet.Renderer = core;
        pellet.Glow = halo;
        pellet.DeathEffect = ArenaContent.HIT_EFFECT;
        return obj;
    }

    private static SceneObject Laser(Scene scene)
    {
        var obj = scene.CreateObject(ArenaContent.LASER);
        // The glow strips and the core are children of this object, so scaling it stretches or
        // widens the whole beam together.
        var beamObj = scene.CreateObject("Beam", obj.Transform);
        beamObj.Transform.LocalScale = new Vector3(1f, 11f, 1f); // the y scale is the beam's reach
        // Widths at x scale 1 (the charge); the strike swells them tenfold.
        var beam = BeamLayer(beamObj, 0.04f, Color.White, 42);
        // Added before the strips are built because each one is registered on it through
        // AddBeamLayer.
        var laser = obj.AddComponent<LaserEntity>();
        // Wider, fainter strips around the body fall off like a glow; a white core keeps it hot.
        float[] widths = [0.06f, 0.08f, 0.1f, 0.13f, 0.16f];
        // Paired with widths by index; the loop runs to widths.Length, so a shorter array here
        // would throw.
        float[] alphas = [0.35f, 0.24f, 0.16f, 0.1f, 0.06f];
        for (int i = 0; i < widths.Length; i++)
        {
            // Strip 0 is 0.06 wide at alpha 0.35 and order 41; strip 4 is 0.16 wide at alpha 0.06
            // and order 37.
            var glow = BeamLayer(scene.CreateObject("Glow" + i, beamObj.Transform), widths[i], Color.White.WithAlpha(alphas[i]), 41 - i);
            laser.AddBeamLayer(glow, tinted: true);
        }
        laser.AddBeamLayer(BeamLayer(scene.CreateObject("Core", beamObj.Transform), 0.016f, Color.White.WithAlpha(0.95f), 43), tinted: false);
        // Parented to the projectile rather than the beam, so the beam's scale of 11 does not
        // stretch the flash.
        var flashObj = scene.CreateObject("Flash", obj.Transform);
        var flash = flashObj.AddComponent<SpriteRenderer>();
        flash.Shape = SpriteShape.Glow;
        flash.Size = new Vector2(0.5f, 0.5f);
        flash.Blend = BlendMode.Additive;
        flash.SortingOrder = 44;
        var flashCore = scene.CreateObject("FlashCore", flashObj.Transform).AddComponent<SpriteRenderer>();
        flashCore.Shape = SpriteShape.Glow;
        flashCore.Size = new Vector2(0.2f, 0.2f);
        flashCore.Color = Color.White.WithAlpha(0.9f);
        flashCore.Blend = BlendMode.Additive;
        flashCore.SortingOrder = 45;
        laser.AddBeamLayer(flashCore, tinted: false);
        laser.Damage = 30;
        laser.LifeTimeMax = 0f;
        laser.BeamRenderer = beam;
        laser.FlashRenderer = flash;
        laser.HitEffect = ArenaContent.HIT_EFFECT;
        return obj;
    }

    /// <summary>One additive strip of the beam, starting at the muzzle and running along its length.</summary>
    private static SpriteRenderer BeamLayer(SceneObject obj, float width, Color color, int order)
    {
        var layer = obj.AddComponent<SpriteRenderer>();
        layer.Shape = SpriteShape.Rect;
        layer.Size = new Vector2(width, 1f);
        // Half the unit height shifts the strip to span y 0 to 1 instead of -0.5 to 0.5; under the
        // beam's y scale of 11 it runs from the muzzle to 11.
        layer.Offset = new Vector2(0f, 0.5f);
        layer.Color = color;
        layer.Blend = BlendMode.Additive;
        layer.SortingOrder = order;
        return layer;
    }

    /// <summary>
    /// Builds both rocket kinds. The constraint to GunBulletEntity is what lets the shared code
    /// below set speed, damage, life, renderer and trail on either type.
    /// </summary>
    private static SceneObject Rocket<T>(Scene scene, string name, float speed, int damage, float life) where T : GunBulletEntity, new()
    {
        var obj = Body(scene, name, 0.16f);
        var core = Sprite(obj, SpriteShape.Capsule, new Vector2(0.15f, 0.42f), 40);
        var nose = Sprite(obj, SpriteShape.Triangle, new Vector2(0.15f, 0.14f), 41);
        // The body is 0.42 long and ends at y 0.21; the nose is 0.14 long, so centred at 0.26 it
        // starts at 0.19 and overlaps the body slightly, leaving no gap. Resize one and this
        // offset must follow.
        nose.Offset = new Vector2(0f, 0.26f);
        nose.Color = Color.White.WithAlpha(0.9f);
        var flame = scene.CreateObject("Flame", obj.Transform);
        // Just behind the body's tail at y -0.21. The trail hangs on this object too, so it
        // streams from the tail and not from the rocket's centre.
        flame.Transform.LocalPosition = new Vector3(0f, -0.24f, 0f);
        var glow = flame.AddComponent<SpriteRenderer>();
        glow.Shape = SpriteShape.Glow;
        glow.Size = new Vector2(0.4f, 0.4f);
        // A fixed orange: this glow is not assigned to the rocket's Glow field, unlike the halos
        // of the other projectiles.
        glow.Color = Color.FromBytes(255, 190, 90, 230);
        glow.Blend = BlendMode.Additive;
        glow.SortingOrder = 39;
        var trail = flame.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.16f;
        trail.EndWidth = 0.02f;
        trail.StartAlpha = 0.8f;
        trail.MinVertexDistance = 0.06f;
        trail.SortingOrder = 38;
        var rocket = obj.AddComponent<T>();
        rocket.Speed = speed;
        rocket.Damage = damage;
        rocket.LifeTimeMax = life;
        rocket.Renderer = core;
        rocket.Trail = trail;
        rocket.DeathEffect = ArenaContent.ROCKET_BLAST;
        return obj;
    }

    /// <summary>
    /// Root object with a round collider, used by each projectile here except the laser. The layer
    /// does not depend on the shooter; RocketEntity, for one, compares owner and target types on
    /// contact.
    /// </summary>
    private static SceneObject Body(Scene scene, string name, float radius)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = Layers.PlayerBulletLayer;
        obj.AddComponent<CircleCollider>().Radius = radius;
        return obj;
    }

    /// <summary>
    /// Leaves the colour unset, since the shooter's colour is known only when the projectile is
    /// fired.
    /// </summary>
    private static SpriteRenderer Sprite(SceneObject obj, SpriteShape shape, Vector2 size, int order)
    {
        var s = obj.AddComponent<SpriteRenderer>();
        s.Shape = shape;
        s.Size = size;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The halo sits on the same object as the body sprite, so a lookup by component type could not
    /// tell them apart; callers pass the returned reference on. Its alpha set here survives
    /// SetTintKeepAlpha.
    /// </summary>
    private static SpriteRenderer AddHalo(SceneObject obj, float size, float alpha)
    {
        var halo = obj.AddComponent<SpriteRenderer>();
        halo.Shape = SpriteShape.Glow;
        halo.Size = new Vector2(size, size);
        halo.Color = Color.White.WithAlpha(alpha);
        halo.Blend = BlendMode.Additive;
        halo.SortingOrder = 39;
        return halo;
    }

    /// <summary>
    /// Tapers to nothing at the end. Its length grows with speed: at 13 units per second, a time of
    /// 0.07 leaves about 0.91 units.
    /// </summary>
    private static TrailRenderer Trail(SceneObject obj, float time, float width)
    {
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.StartWidth = width;
        trail.EndWidth = 0f;
        trail.StartAlpha = 0.7f;
        trail.MinVertexDistance = 0.05f;
        trail.SortingOrder = 38;
        return trail;
    }
}
