using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Net;

/// <summary>
/// Handlers of the world and match messages, for the scene ticked on this thread.
/// </summary>
public static class NetworkHandlers
{
    public delegate void OnPlayerKillDelegate(PlayerController player, PlayerController? attacker);

    public delegate void OnPlayerSpawnDelegate(PlayerController player);

    public static event OnPlayerKillDelegate? OnPlayerKill
    {
        add { if (State is { } s) s.OnPlayerKill += value; }
        remove { if (State is { } s) s.OnPlayerKill -= value; }
    }

    public static event OnPlayerSpawnDelegate? OnPlayerSpawn
    {
        add { if (State is { } s) s.OnPlayerSpawn += value; }
        remove { if (State is { } s) s.OnPlayerSpawn -= value; }
    }

    private static NetworkHandlersState? State => Scene.Current?.GetService<NetworkHandlersState>();

    private static MainController? Main => State?.MainController;

    public static void Initialize(MainController mainController)
    {
        var state = mainController.Scene.GetService<NetworkHandlersState>();
        if (state == null)
        {
            state = new NetworkHandlersState();
            mainController.Scene.SetService(state);
        }
        state.MainController = mainController;
    }

    /// <summary>A participant was killed: its ship dies here, its death is stamped and the mode hears of it.</summary>
    public static void HandlePlayerKilled(PropertyTable h)
    {
        var main = Main;
        if (main == null) return;
        int attackerId = (int)h[1]!;
        int victimId = (int)h[2]!;
        PlayerController? attacker = null;
        if (attackerId != -1) main.Players.TryGetValue(attackerId, out attacker);
        if (!main.Players.TryGetValue(victimId, out var victim)) return;

        int local = main.NetworkGame.LocalActor?.ActorNumber ?? 0;
        if (attackerId == local && main.ControlledPlayer != null) main.ComboController.AcceptKill();
        else if (victimId == local) main.ComboController.Reset();

        if (victim.Entity != null)
        {
            victim.Entity.Kill();
            victim.Entity = null;
        }
        if (attacker != null && attackerId == local) main.KillInfoLabel?.Show(victim.NickName, victim.GetColor());
        victim.SetDeathTime(main.Scene.Clock.LocalNow);
        RaisePlayerKill(victim, attacker);
    }

    /// <summary>A new pickup lies at the announced point, showing its template.</summary>
    public static void HandleSpawnBonus(PropertyTable data)
    {
        var main = Main;
        int index = (int)data[1]!;
        var pos = (System.Numerics.Vector2)data[2]!;
        short id = (short)data[3]!;
        if (main == null) return;
        if (index < 0 || index >= main.BonusList.Count)
            throw new ArgumentOutOfRangeException(nameof(data), "pickup index " + index + " is not in the list");
        // A point that is not a number would put the pickup out of every ship's reach for good.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            throw new ArgumentOutOfRangeException(nameof(data), "pickup position is not a number");
        var pool = main.BonusPool;
        if (pool == null || !pool.HasTemplate(Combat.ArenaContent.PICKUP)) return;
        var pickup = pool.Spawn<Combat.BonusEntity>(Combat.ArenaContent.PICKUP, new System.Numerics.Vector3(pos, 0f), System.Numerics.Quaternion.Identity);
        pickup.Initialize(main.BonusList[index], id);
    }

    /// <summary>The master says who took a pickup: the last active pickup with that id goes to that participant.</summary>
    public static void HandleApplyBonus(PropertyTable data)
    {
        var main = Main;
        int actor = (int)data[1]!;
        short id = (short)data[2]!;
        var pool = main?.BonusPool;
        if (main == null || pool == null) return;
        Combat.BonusEntity? found = null;
        var spawned = pool.Spawned;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (spawned[i].ActiveInHierarchy && spawned[i].GetComponent<Combat.BonusEntity>() is { } b && b.IsActiveAndEnabled && b.Id == id) found = b;
        }
        if (found == null || !main.Players.TryGetValue(actor, out var player)) return;
        found.ApplyToPlayer(player);
    }

    /// <summary>A bot enters the room's roster and scoreboard; a bot already known is left as it is.</summary>
    public static void HandleAddBot(PropertyTable data)
    {
        var main = Main;
        if (main == null) return;
        int id = (int)data[1]!;
        string nickname = (string)data[2]!;
        int score = (int)data[3]!;
        if (main.Players.ContainsKey(id)) return;
        var bot = new PlayerController(nickname, id, false, new PropertyTable()) { IsBot = true, Score = score };
        main.Players.Add(id, bot);
        if (!main.Scoreboard.ContainsKey(id))
            main.Scoreboard[id] = new Battle.PlayerScore { ID = id, Nickname = nickname, Score = score, Color = bot.GetColorStr() };
    }

    /// <summary>The master announces its entity id counter.</summary>
    public static void HandleChangeFactoryId(PropertyTable data)
    {
        var main = Main;
        if (main != null) main.IdFactory = (short)data[1]!;
    }

    public static void HandleDelBot(PropertyTable data)
    {
        var main = Main;
        int id = (int)data[1]!;
        if (main == null || !main.Players.TryGetValue(id, out var bot)) return;
        bot.OnLeave();
        main.Players.Remove(id);
        main.Scoreboard.Remove(id);
    }

    /// <summary>Every participant rates a battle once; a vote of the local player hides the buttons.</summary>
    public static void HandlePlayerLike(PlayerController playerController, PropertyTable h)
    {
        var main = Main;
        bool like = (bool)h[1]!;
        if (main == null || !main.Scoreboard.TryGetValue(playerController.ActorNumber, out var row) || row.Rated) return;
        row.Rated = true;
        Callbacks.SafeCall(() => Hud.BattleLikeSpawner.Spawn(main, playerController, like));
        Callbacks.SafeCall(main.OnBattleRated, (playerController, like));
        if (playerController.IsLocal)
        {
            main.LikePositionTransform?.SetActive(false);
            main.DislikePositionTransform?.SetActive(false);
        }
    }

    /// <summary>Only the active mode hears its own sub-messages.</summary>
    public static void HandleBattleParams(PlayerController sender, PropertyTable data)
    {
        var battle = Main?.CurrentBattle;
        if (battle == null || (byte)data[1]! != (byte)battle.Type) return;
        battle.HandleParams(sender, data);
    }

    public static void HandlePlayerSpawn(PlayerController player)
    {
        var s = State;
        if (s?.OnPlayerSpawn != null) s.OnPlayerSpawn(player);
    }

    internal static void RaisePlayerKill(PlayerController player, PlayerController? attacker)
    {
        var s = State;
        if (s?.OnPlayerKill != null) s.OnPlayerKill(player, attacker);
    }
}
