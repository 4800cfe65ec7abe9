/*
 * Checks that the arena's content fits together and can be played. The first test spawns the
 * projectile of each weapon and the ship of each skin, and looks up the effects they name in the
 * effects pool. The others check which layers collide, how long a duel lasts by calculation, and
 * whether the demo range runs for ten seconds without a warning.
 */
using System.Numerics;
using Layers = Tornvale.Combat.Layers;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Range;

namespace Tornvale.Tests.Combat;

public class ArenaContentTests
{
    [Fact]
    public void Every_weapon_skin_and_effect_reference_resolves()
    {
        var arena = new Arena();
        var content = arena.Content;
        // The default gun is not one of the pickups, so it is added to go through the same checks.
        var weapons = content.PickupWeapons.Append(content.DefaultGun).ToList();
        Assert.Equal(4, content.PickupWeapons.Count);
        foreach (var w in weapons)
        {
            Assert.True(w.BulletsMax > 0 && w.BulletsPerShot > 0 && w.FireRate > 0f && w.Muzzles.Length > 0, w.Name);
            var bullet = arena.Host.BulletsPool.Spawn<BaseBulletEntity>(w.Bullet, Vector3.Zero, Quaternion.Identity);
            // A projectile may have no death effect, and then there is no name to resolve.
            if (bullet.DeathEffect != null) Assert.True(arena.Host.EffectsPool.HasTemplate(bullet.DeathEffect), w.Name);
            Assert.NotNull(w.ShotSource);
        }
        var hulls = new List<string>();
        foreach (var skin in content.Skins)
        {
            var ship = arena.Host.PlayersPool.Spawn<PlayerEntity>(skin.Template, Vector3.Zero, Quaternion.Identity);
            Assert.Same(content.DefaultGun, ship.DefaultWeapon);
            Assert.True(arena.Host.EffectsPool.HasTemplate(ship.SpawnEffect!) && arena.Host.EffectsPool.HasTemplate(ship.DeathEffect!));
            Assert.NotNull(ship.Trail);
            var hull = ship.GetComponent<SpriteRenderer>()!;
            // Joins the shape and its points into one text, so that two skins with the same
            // outline would give equal entries and fail the distinct count.
            hulls.Add(hull.Shape + string.Join(";", hull.Points));
            Assert.Same(skin, content.SkinByKey(skin.Key));
        }
        Assert.Equal(hulls.Count, hulls.Distinct().Count()); // every skin its own shape
        // An unknown key falls back to the first skin.
        Assert.Same(content.Skins[0], content.SkinByKey("no such skin"));
        Assert.Same(content, ArenaContent.Register(arena.Scene)); // once per scene
    }

    [Fact]
    public void Projectiles_do_not_meet_each_other_but_meet_ships()
    {
        var physics = new Arena().Scene.Physics;
        Assert.False(physics.GetLayerCollision(Layers.PlayerBulletLayer, Layers.PlayerBulletLayer));
        Assert.False(physics.GetLayerCollision(Layers.PlayerBulletLayer, Layers.EnemyBulletLayer));
        Assert.True(physics.GetLayerCollision(Layers.PlayerBulletLayer, Layers.PlayerLayer));
        Assert.True(physics.GetLayerCollision(Layers.EnemyBulletLayer, Layers.PlayerLayer));
        Assert.True(physics.GetLayerCollision(Layers.PlayerLayer, Layers.PlayerLayer));
    }

    [Fact]
    public void A_duel_with_the_default_gun_takes_a_few_seconds_to_a_kill()
    {
        var content = new Arena().Content;
        var gun = content.DefaultGun;
        var bullet = new Arena().Host.BulletsPool.Spawn<GunBulletEntity>(gun.Bullet, Vector3.Zero, Quaternion.Identity);
        // Integer division rounded up: 100 health against 30 damage gives 129 / 30 = 4 hits.
        int hits = (PlayerEntity.MAX_HEALTH + bullet.Damage - 1) / bullet.Damage;
        // The first shot costs no waiting, so four hits take three intervals.
        float seconds = (hits - 1) * gun.FireRate;
        Assert.InRange(seconds, 1.5f, 4f); // every shot landing; misses stretch it
    }

    [Fact]
    public void The_practice_range_plays_on_its_own_without_faults()
    {
        var test = new TestScene();
        PracticeRange range;
        // The range is built inside the scene's scope, and the handler is added afterwards, so
        // only hits from the ticks below are counted.
        using (test.Enter()) range = PracticeRange.Build(test.Scene, demo: true);
        int reports = 0;
        range.Host.DamageSent += (_, _, _, _) => reports++;
        for (int i = 0; i < 600; i++) test.Scene.Tick(1f / 60f);
        Assert.True(reports > 5, $"ships hit each other ({reports})");
        Assert.Equal(5, range.Host.Players.Count);
        Assert.DoesNotContain(test.Logs, l => l.Severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning);
    }
}
