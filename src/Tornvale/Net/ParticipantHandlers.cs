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
        if (context.Sender != null) ApplyControls(context.Sender, message);
    }

    public static void HandleBotControls(MessageContext context, BotControlsMessage message)
    {
        var bot = FindByEntityId(context.Main, message.Sticks.EntityId);
        if (bot != null) ApplyBotControls(bot, message);
    }

    public static void HandleDamage(MessageContext context, DamageMessage message)
    {
        var target = FindByEntityId(context.Main, message.EntityId);
        if (target != null) ApplyDamage(context.Main, target, message);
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
        main.Roster.NoteReceivedId(message.EntityId);
        if (player.IsLocal) main.SetControlledPlayer(player);
        NetworkHandlers.RaisePlayerSpawn(NetworkHandlers.StateOf(main.Scene), player);
    }

    /// <summary>A human's sticks and position, from its own client; never applied to the local ship.</summary>
    public static void ApplyControls(PlayerController player, ControlsMessage message)
    {
        var ship = player.Entity;
        var sticks = message.Sticks;
        if (ship == null || ship.Id != sticks.EntityId || player.IsLocal) return;
        var target = ApplySticks(ship, sticks);
        var body = ship.BodyPosition;
        if (Vector2.DistanceSquared(target, body) > PlayerController.SNAP_DISTANCE_SQR) ship.Transform.Position = new Vector3(target, 0f);
        else ship.BodyPosition = body + PlayerController.POSITION_BLEND * (target - body);
    }

    /// <summary>A bot's sticks and position from the master; bots are only ever eased, never snapped.</summary>
    public static void ApplyBotControls(PlayerController bot, BotControlsMessage message)
    {
        var ship = bot.Entity;
        if (ship == null || ship.Id != message.Sticks.EntityId) return;
        var target = ApplySticks(ship, message.Sticks);
        var body = ship.BodyPosition;
        ship.BodyPosition = body + PlayerController.POSITION_BLEND * (target - body);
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
        bool emptied = ship.LowerHealth(message.Amount);
        var net = main?.NetworkGame;
        if (main == null || net == null || !net.IsMasterClient) return;
        if (emptied) ship.Kill();
        if (!net.InRoom) return;
        if (target.Entity != null && target.Entity.Health > 0) return;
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
