using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Layers = Tornvale.Combat.Layers;

namespace Tornvale.Tests.Combat;

public class DroneHitTests
{
    /// <summary>
    /// Only adds up the damage and never dies, so a second hit by the same projectile would show in
    /// the total.
    /// </summary>
    private sealed class Drone : Entity
    {
        public int Taken;

        public override void MakeDamage(int damage) => Taken += damage;
    }

    private static Drone AddDrone(Arena arena, Vector2 at)
    {
        var obj = arena.Scene.CreateObject("Drone");
        obj.Layer = Layers.EnemyLayer;
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider>().Radius = 0.4f;
        var drone = obj.AddComponent<Drone>();
        drone.Type = EntityType.ENEMY;
        // No enemy pool is involved here, so the drone is entered in the host's list by hand.
        arena.Host.EnemyList.Add(drone);
        return drone;
    }

    [Fact]
    public void A_homing_rocket_steers_onto_a_drone_and_hurts_it_locally()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        // The rocket starts along the x axis, 2.5 units below the drone, whose radius is 0.4.
        // Flying straight it would miss, so a hit proves that it steered.
        var drone = AddDrone(arena, new Vector2(4f, 2.5f));
        var rocket = arena.Shoot<RocketEntity>(ArenaContent.HOMING_ROCKET, shooter, new Vector2(0.6f, 0f), Vector2.UnitX);
        arena.Run(3f);
        Assert.Equal(rocket.Damage, drone.Taken);
        Assert.False(arena.IsSpawned(rocket));
        Assert.Empty(arena.Reports); // drones take damage without a message
    }

    [Fact]
    public void A_laser_beam_hurts_a_drone_in_its_path_locally()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var drone = AddDrone(arena, new Vector2(3f, 0f));
        shooter.SetWeapon(arena.Content.Laser);
        arena.Scene.Input.SetAxis("AimX", 60f);
        arena.Scene.Tick(0.02f);
        // Releasing the aim after one frame leaves a single beam, which Single below relies on.
        arena.Scene.Input.SetAxis("AimX", 0f);
        var laser = (LaserEntity)arena.Host.BulletsPool.Spawned.Single().GetComponent<BaseBulletEntity>()!;
        arena.Run(2f);
        Assert.Equal(laser.Damage, drone.Taken);
        Assert.Empty(arena.Reports);
    }

    [Fact]
    public void A_drones_bullet_hurts_ships_locally_and_ignores_other_drones()
    {
        var arena = new Arena();
        var drone = AddDrone(arena, new Vector2(-3f, 0f));
        var other = AddDrone(arena, new Vector2(-1.5f, 0f));
        var ship = arena.Ship(arena.Player(2), 1f, 0f);
        // The bullet starts at x = -2.3 and has to cross the other drone at -1.5 before it reaches
        // the ship at 1.
        var bullet = arena.Shoot<GunBulletEntity>(ArenaContent.GUN_BULLET, drone, new Vector2(-2.3f, 0f), Vector2.UnitX);
        // The layer follows from the owner being an enemy.
        Assert.Equal(Layers.EnemyBulletLayer, bullet.SceneObject.Layer);
        arena.Run(0.4f);
        Assert.Equal(0, other.Taken);
        Assert.Equal(100 - bullet.Damage, ship.Health);
        Assert.Empty(arena.Reports);
    }
}
