using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale.Net;

/// <summary>
/// Handlers of the per-participant messages: a ship placed, its sticks, a hit, a score. The inbound
/// handlers find the record a message names; the appliers act on one record, for sends applied here too.
/// </summary>
public static class ParticipantHandlers
{
    public static void HandleSpawn(MessageContext context, SpawnPlayerMessage message)
    {
        if (context.Main.Players.TryGetValue(message.Actor, out var player)) Spawn(context.Main, player, message);
    }

    public static void HandleControls(MessageContext context, ControlsMessage message)
    {
        if (context.Sender == null || !ShipReports.Accept(context.Main, context.Sender, message.Sticks)) return;
        if (context.Sender.IsMasterClient && message.Sticks.HasMotion) context.Main.NetworkGame.MasterDelayMs = message.Sticks.DelayMs;
        ApplyControls(context.Sender, message, ReportAge(context.Main, message.Sticks), Legacy(context.Main));
    }

    public static void HandleBotControls(MessageContext context, BotControlsMessage message)
    {
        var bot = FindByEntityId(context.Main, message.Sticks.EntityId);
        if (bot != null) ApplyBotControls(bot, message, ReportAge(context.Main, message.Sticks), Legacy(context.Main));
    }

    /// <summary>
    /// How old a report is on arrival: the sender's one-way delay to the relay, this client's own from it,
    /// and the frame it waited in.
    /// </summary>
    public static float ReportAge(MainController main, ShipSticks sticks)
    {
        int ownMs = main.NetworkGame.OneWayDelayMs;
        float frame = Math.Clamp(main.Scene.Clock.DeltaTime, 0f, MAX_FRAME_AGE);
        return (sticks.DelayMs + ownMs) / 1000f + frame;
    }

    // A copy's own picture of its speed may lag a blade or skill by a message: allow for it, and no more.
    private const float MAX_SPEED_SHARE = 2f;

    // Beyond this a report is not late but lost in a stall; it is run no further.
    private const float MAX_REPORT_AGE = 1f;

    // Just past the trigger point (18 stick units).
    private const float FIRING_AIM = 18.5f;

    // A frame longer than this is a stall, not the time a report waited.
    private const float MAX_FRAME_AGE = 0.05f;

    private static bool Legacy(MainController main) => main.Settings.LegacyShipSync;

    public static void HandleDamage(MessageContext context, DamageMessage message)
    {
        var target = FindByEntityId(context.Main, message.EntityId);
        if (target == null) return;
        var main = context.Main;
        // The master judges every client's own hits; its own, and its word to the others, it applies as they are.
        if (main.NetworkGame.IsMasterClient && context.Sender is { IsLocal: false, IsMasterClient: false } sender
            && HitReports.Judge(main, sender, target, message) is var fault and not HitReports.Fault.None)
        {
            RefuseHit(main, sender, target, fault, counted: true);
            return;
        }
        ApplyDamage(main, target, message);
    }

    /// <summary>
    /// Master: a damage message the sender rule refused (the arena's damage, or another's hit, from a client). The
    /// others dropped it unread, so it is answered but not counted as a hit on the ship.
    /// </summary>
    public static void RefuseDamage(MessageContext context, PropertyTable payload)
    {
        var main = context.Main;
        if (!main.NetworkGame.IsMasterClient || context.Sender is not { IsLocal: false } sender) return;
        if (!DamageMessage.TryRead(payload, out var message) || FindByEntityId(main, message.EntityId) is not { } target) return;
        RefuseHit(main, sender, target, HitReports.Fault.NotOwnHit, counted: false);
    }

    /// <summary>
    /// Drops a hit and answers it with the victim's true health, so a client that applied it corrects at once.
    /// A hit every client applied is counted as one that took nothing, so no client takes it again on top.
    /// </summary>
    private static void RefuseHit(MainController main, PlayerController sender, PlayerController target, HitReports.Fault fault, bool counted)
    {
        sender.RefusedHits++;
        main.NetworkGame.CountRefusedHit(sender, fault);
        if (target.Entity is not { } ship) return;
        if (counted && ship.CountHit()) ship.NoteHitTaken(0);
        main.NetworkGame.SendShipHealth(ship);
    }

    /// <summary>The master's word on a ship's health; the ship it names takes it, its own ship included.</summary>
    public static void HandleShipHealth(MessageContext context, ShipHealthMessage message)
    {
        var player = FindByEntityId(context.Main, message.EntityId);
        player?.Entity?.TakeMasterHealth(message.Health, message.MaxHealth, message.Hits);
    }

    public static void HandleScore(MessageContext context, ScoreMessage message)
    {
        if (context.Main.Players.TryGetValue(message.Actor, out var player)) ApplyScore(context.Main, player, message);
    }

    /// <summary>Places a new ship for this participant; an old one is destroyed first.</summary>
    public static void Spawn(MainController main, PlayerController player, SpawnPlayerMessage message)
    {
        if (player.Entity != null)
        {
            player.Entity.Kill();
            player.Entity = null;
        }
        var pool = main.PlayersPool ?? throw new InvalidOperationException("No ship pool");
        string template = player.GetSkinTemplate() ?? throw new InvalidOperationException("No ship skin");
        var ship = pool.Spawn<PlayerEntity>(template, new Vector3(message.Position, 0f), Quaternion.Identity);
        ship.Initialize(player, message.Position);
        player.Entity = ship;
        ship.Id = message.EntityId;
        ShipReports.NoteSpawn(main, player, ship);
        main.Roster.NoteReceivedId(message.EntityId);
        if (player.IsLocal) main.SetControlledPlayer(player);
        NetworkHandlers.RaisePlayerSpawn(NetworkHandlers.StateOf(main.Scene), player);
    }

    /// <summary>A human's sticks and position, from its own client; never applied to the local ship.</summary>
    public static void ApplyControls(PlayerController player, ControlsMessage message) => ApplyControls(player, message, 0f, false);

    /// <summary>
    /// A human's report, <paramref name="ageSeconds"/> old: the copy is run forward to where its owner is by now.
    /// A report without motion keys, or <paramref name="legacy"/>, eases the copy a quarter of the way to the
    /// reported position instead, snapping beyond 2 units.
    /// </summary>
    public static void ApplyControls(PlayerController player, ControlsMessage message, float ageSeconds, bool legacy)
    {
        var ship = player.Entity;
        var sticks = message.Sticks;
        if (ship == null || ship.Id != sticks.EntityId || player.IsLocal) return;
        if (legacy || !sticks.HasMotion)
        {
            ship.NoteReport();
            var target = ApplySticks(ship, sticks);
            var body = ship.BodyPosition;
            if (Vector2.DistanceSquared(target, body) > PlayerController.SNAP_DISTANCE_SQR) ship.Transform.Position = new Vector3(target, 0f);
            else ship.BodyPosition = body + PlayerController.POSITION_BLEND * (target - body);
            return;
        }
        SteerCopy(ship, sticks, ageSeconds);
    }

    /// <summary>A bot's sticks and position from the master, applied on the master itself too.</summary>
    public static void ApplyBotControls(PlayerController bot, BotControlsMessage message) => ApplyBotControls(bot, message, 0f, false);

    /// <summary>A bot's report; without motion keys, or <paramref name="legacy"/>, eased a quarter of the way and never snapped.</summary>
    public static void ApplyBotControls(PlayerController bot, BotControlsMessage message, float ageSeconds, bool legacy)
    {
        var ship = bot.Entity;
        if (ship == null || ship.Id != message.Sticks.EntityId) return;
        if (legacy || !message.Sticks.HasMotion)
        {
            ship.NoteReport();
            var target = ApplySticks(ship, message.Sticks);
            var body = ship.BodyPosition;
            ship.BodyPosition = body + PlayerController.POSITION_BLEND * (target - body);
            return;
        }
        SteerCopy(ship, message.Sticks, ageSeconds);
    }

    /// <summary>Sets the sticks and runs the reported motion forward by its age; a burst that starts late fires late.</summary>
    private static void SteerCopy(PlayerEntity ship, ShipSticks sticks, float ageSeconds)
    {
        bool wasFiring = ship.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR;
        ApplySticks(ship, sticks);
        // The length byte rounds: an aim just past the trigger point can read as just short of it.
        if (sticks.Firing && ship.AimDirection.LengthSquared() <= PlayerEntity.FIRE_THRESHOLD_SQR && ship.AimDirection != Vector2.Zero)
            ship.AimDirection = Vector2.Normalize(ship.AimDirection) * FIRING_AIM;
        if (sticks.Firing && !wasFiring) ship.PendingFireAge = Math.Clamp(ageSeconds, 0f, MAX_REPORT_AGE);
        // The copy's own update still moves it through this frame.
        float frame = Math.Clamp(ship.Scene.Clock.DeltaTime, 0f, MAX_FRAME_AGE);
        // Only as fast as such a ship can fly, and only so far ahead: a sender cannot fling its copy across the arena.
        float cap = MAX_SPEED_SHARE * ship.TopSpeed;
        var velocity = sticks.Velocity.LengthSquared() > cap * cap ? Vector2.Normalize(sticks.Velocity) * cap : sticks.Velocity;
        float age = Math.Clamp(ageSeconds, 0f, MAX_REPORT_AGE) - frame;
        ship.TakeReport(new ShipMotion(sticks.Position, velocity, MathF.Min(sticks.Speed, cap)), age);
    }

    /// <summary>
    /// A hit on the target's current ship. On the master the hit that empties the ship destroys it, and
    /// a ship out of health scores its source and is announced as killed: the one place where a
    /// networked kill is decided.
    /// </summary>
    public static void ApplyDamage(MainController? main, PlayerController target, DamageMessage message)
    {
        var ship = target.Entity;
        if (ship == null || ship.Id != message.EntityId) return;
        // Nothing in the arena heals by damage: a negative amount is a forged heal.
        if (message.Amount < 0) return;
        bool emptied = false;
        if (ship.CountHit())
        {
            int before = ship.Health;
            emptied = ship.LowerHealth(message.Amount);
            ship.NoteHitTaken(before - ship.Health);
        }
        var net = main?.NetworkGame;
        if (main == null || net == null || !net.IsMasterClient) return;
        if (emptied)
        {
            target.Hits.NoteDeath(main.Scene.Clock.RealTimeSinceStartupPrecise, ship);
            ship.Kill();
        }
        if (!net.InRoom) return;
        if (target.Entity != null && target.Entity.Health > 0)
        {
            net.SendShipHealth(target.Entity);
            return;
        }
        PlayerController? source = null;
        if (message.Source != DamageMessage.NO_SOURCE && !main.Players.TryGetValue(message.Source, out source)) return;
        if (source != null)
        {
            source.Score++;
            net.SendScore(source);
        }
        net.SendKilledBy(source, target);
    }

    public static void ApplyScore(MainController? main, PlayerController player, ScoreMessage message)
    {
        if (message.Actor != player.ActorNumber) return;
        player.Score = message.Score;
        if (main != null && main.Scoreboard.TryGetValue(player.ActorNumber, out var row)) row.Score = player.Score;
    }

    // The table forms behind the record's own Read* names.
    internal static void ReadSpawn(PlayerController player, PropertyTable table)
    {
        if (SpawnPlayerMessage.TryRead(table, out var message)) Spawn(MainController.GetInstance(), player, message);
    }

    internal static void ReadControls(PlayerController player, PropertyTable table)
    {
        if (ControlsMessage.TryRead(table, out var message)) ApplyControls(player, message);
    }

    internal static void ReadBotControls(PlayerController bot, PropertyTable table)
    {
        if (BotControlsMessage.TryRead(table, out var message)) ApplyBotControls(bot, message);
    }

    internal static void ReadDamage(PlayerController target, PropertyTable table)
    {
        if (DamageMessage.TryRead(table, out var message)) ApplyDamage(MainController.TryGetInstance(), target, message);
    }

    internal static void ReadScore(PlayerController player, PropertyTable table)
    {
        if (ScoreMessage.TryRead(table, out var message)) ApplyScore(MainController.TryGetInstance(), player, message);
    }

    /// <summary>The first record, in roster order, whose live ship carries the id.</summary>
    public static PlayerController? FindByEntityId(MainController main, short id)
    {
        foreach (var player in main.Players.Values)
        {
            if (player.Entity != null && player.Entity.Id == id) return player;
        }
        return null;
    }

    /// <summary>Sets both sticks from the message; returns the reported position.</summary>
    private static Vector2 ApplySticks(PlayerEntity ship, ShipSticks sticks)
    {
        ship.MoveInputDirection = sticks.Move;
        ship.AimDirection = sticks.Aim;
        return sticks.Position;
    }
}
