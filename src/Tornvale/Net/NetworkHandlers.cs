using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale.Net;

/// <summary>
/// Handlers of the world and match messages, and the kill and spawn events the modes follow. The handlers get
/// their game in the message context; the static events belong to the scene of the running frame.
/// </summary>
public static class NetworkHandlers
{
    public delegate void OnPlayerKillDelegate(PlayerController player, PlayerController? attacker);

    public delegate void OnPlayerSpawnDelegate(PlayerController player);

    public static event OnPlayerKillDelegate? OnPlayerKill
    {
        add => State.OnPlayerKill += value;
        remove => State.OnPlayerKill -= value;
    }

    public static event OnPlayerSpawnDelegate? OnPlayerSpawn
    {
        add => State.OnPlayerSpawn += value;
        remove => State.OnPlayerSpawn -= value;
    }

    // A subscription may come before the controller binds the scene; it is kept for it.
    private static NetworkHandlersState State => StateOf(Scene.RequireCurrent(nameof(NetworkHandlers)));

    private static MainController? Main => State.MainController;

    public static void Initialize(MainController mainController) => StateOf(mainController.Scene).MainController = mainController;

    internal static NetworkHandlersState StateOf(Scene scene)
    {
        var state = scene.GetService<NetworkHandlersState>();
        if (state == null)
        {
            state = new NetworkHandlersState();
            scene.SetService(state);
        }
        return state;
    }

    /// <summary>A participant was killed: its ship dies here, its death is stamped and the mode hears of it.</summary>
    public static void HandlePlayerKilled(MessageContext context, PlayerKilledMessage message)
    {
        var main = context.Main;
        int attackerId = message.Attacker;
        int victimId = message.Victim;
        PlayerController? attacker = null;
        if (attackerId != PlayerKilledMessage.NO_ATTACKER) main.Players.TryGetValue(attackerId, out attacker);
        if (!main.Players.TryGetValue(victimId, out var victim)) return;

        int local = main.NetworkGame.LocalActor?.ActorNumber ?? 0;
        if (attackerId == local && main.ControlledPlayer != null) main.ComboController.AcceptKill();
        else if (victimId == local) main.ComboController.Reset();

        // Every client counts the runs itself, so a streak banner can be checked against them.
        attacker?.CountStreakKill(main.Scene.Clock.Time);
        victim.EndStreak();

        if (victim.Entity != null)
        {
            victim.Entity.Kill();
            victim.Entity = null;
        }
        if (attacker != null && attackerId == local) main.KillInfoLabel?.Show(victim.NickName, victim.GetColor());
        victim.SetDeathTime(main.Scene.Clock.LocalNow);
        var killed = StateOf(main.Scene).OnPlayerKill;
        if (killed != null) killed(victim, attacker);
    }

    /// <summary>A new pickup lies at the announced point, showing its template (the index is checked against the list before).</summary>
    public static void HandleSpawnBonus(MessageContext context, SpawnBonusMessage message)
    {
        var main = context.Main;
        var pool = main.BonusPool;
        if (pool == null || !pool.HasTemplate(Combat.ArenaContent.PICKUP)) return;
        var pickup = pool.Spawn<Combat.BonusEntity>(Combat.ArenaContent.PICKUP, new System.Numerics.Vector3(message.Position, 0f), System.Numerics.Quaternion.Identity);
        pickup.Initialize(main.BonusList[message.Index], message.EntityId);
        main.Roster.NoteReceivedId(message.EntityId);
    }

    /// <summary>The master says who took a pickup: the last active pickup with that id goes to that participant.</summary>
    public static void HandleApplyBonus(MessageContext context, ApplyBonusMessage message)
    {
        var main = context.Main;
        var pool = main.BonusPool;
        if (pool == null) return;
        Combat.BonusEntity? found = null;
        var spawned = pool.Spawned;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (spawned[i].ActiveInHierarchy && spawned[i].GetComponent<Combat.BonusEntity>() is { } b && b.IsActiveAndEnabled && b.Id == message.EntityId) found = b;
        }
        if (found == null || !main.Players.TryGetValue(message.Actor, out var player)) return;
        // Sent by another client, it also waited on its way from the relay to here.
        float age = context.Sender is { IsLocal: false } ? (message.AgoMs + main.NetworkGame.OneWayDelayMs) / 1000f : 0f;
        found.ApplyToPlayer(player, age);
    }

    /// <summary>A bot enters the room's roster and scoreboard; a bot already known is left as it is.</summary>
    public static void HandleAddBot(MessageContext context, AddBotMessage message)
    {
        var main = context.Main;
        int id = message.Id;
        if (main.Players.ContainsKey(id)) return;
        var bot = new PlayerController(message.Nickname, id, false, new PropertyTable()) { IsBot = true, Score = message.Score };
        main.Players.Add(id, bot);
        if (!main.Scoreboard.ContainsKey(id))
            main.Scoreboard[id] = new Battle.PlayerScore { ID = id, Nickname = message.Nickname, Score = message.Score, Color = bot.GetColorStr() };
    }

    /// <summary>The master announces its entity id counter.</summary>
    public static void HandleChangeFactoryId(MessageContext context, FactoryChangeMessage message) => context.Main.IdFactory = message.Value;

    /// <summary>A bot leaves; a record that is no bot, or an actor the room still lists, is never removed by anybody.</summary>
    public static void HandleDelBot(MessageContext context, DelBotMessage message)
    {
        var main = context.Main;
        if (!main.Players.TryGetValue(message.Id, out var bot) || !bot.IsBot) return;
        if (main.NetworkGame.CurrentRoom?.GetActor(message.Id) != null) return;
        bot.OnLeave();
        main.Players.Remove(message.Id);
        main.Scoreboard.Remove(message.Id);
    }

    /// <summary>Every participant rates a battle once; a vote of the local player hides the buttons.</summary>
    public static void HandlePlayerLike(MessageContext context, PlayerLikeMessage message)
    {
        var main = context.Main;
        var voter = context.Sender;
        if (voter == null || !main.Scoreboard.TryGetValue(voter.ActorNumber, out var row) || row.Rated) return;
        row.Rated = true;
        bool like = message.Like;
        Callbacks.SafeCall(() => Hud.BattleLikeSpawner.Spawn(main, voter, like));
        Callbacks.SafeCall(main.OnBattleRated, (voter, like));
        if (voter.IsLocal)
        {
            main.LikePositionTransform?.SetActive(false);
            main.DislikePositionTransform?.SetActive(false);
        }
    }

    /// <summary>Only the active mode hears its own sub-messages.</summary>
    public static void HandleBattleParams(MessageContext context, BattleParamsMessage message)
    {
        var battle = context.Main.CurrentBattle;
        if (battle == null || context.Sender == null || message.Mode != (byte)battle.Type) return;
        battle.HandleParams(context.Sender, message.Table);
    }

    // The table forms, for callers that hold a payload; a malformed one does nothing.
    public static void HandlePlayerKilled(PropertyTable h) => Handle<PlayerKilledMessage>(null, h);

    public static void HandleSpawnBonus(PropertyTable data) => Handle<SpawnBonusMessage>(null, data);

    public static void HandleApplyBonus(PropertyTable data) => Handle<ApplyBonusMessage>(null, data);

    public static void HandleAddBot(PropertyTable data) => Handle<AddBotMessage>(null, data);

    public static void HandleChangeFactoryId(PropertyTable data) => Handle<FactoryChangeMessage>(null, data);

    public static void HandleDelBot(PropertyTable data) => Handle<DelBotMessage>(null, data);

    public static void HandlePlayerLike(PlayerController playerController, PropertyTable h) => Handle<PlayerLikeMessage>(playerController, h);

    public static void HandleBattleParams(PlayerController sender, PropertyTable data) => Handle<BattleParamsMessage>(sender, data);

    public static void HandlePlayerSpawn(PlayerController player) => RaisePlayerSpawn(State, player);

    internal static void RaisePlayerSpawn(NetworkHandlersState state, PlayerController player)
    {
        if (state.OnPlayerSpawn != null) state.OnPlayerSpawn(player);
    }

    private static void Handle<T>(PlayerController? sender, PropertyTable payload)
        where T : struct, IGameMessage<T>
    {
        if (Main is { } main) MessageCatalogue.Of<T>().Receive(new MessageContext(main, sender), payload);
    }
}
