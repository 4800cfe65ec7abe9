using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Net;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale.Watching;

/// <summary>
/// Drives a watched match on this client from a snapshot and then the room's payloads, as they were
/// received by somebody in the room: nothing is sent, no ship is this client's own, and the modes decide
/// nothing that the master did not say. A replay feeds it from a file; a watched room from the relay.
/// </summary>
public sealed class WatchFeed
{
    private readonly MainController m_Main;
    private readonly WatchedBattleHost m_Host;
    private int m_Master;

    private WatchFeed(MainController main)
    {
        m_Main = main;
        m_Host = new WatchedBattleHost(main, () => m_Master);
    }

    public MainController Main => m_Main;

    /// <summary>The master client of the watched room, as last told.</summary>
    public int MasterActor => m_Master;

    /// <summary>Payloads that did not read or whose handling faulted: dropped.</summary>
    public int DroppedPayloads { get; private set; }

    /// <summary>Raised after a snapshot has been applied: the watched match starts over from it.</summary>
    public event Action? SnapshotApplied;

    /// <summary>The feed of the game in this scene; made on first use.</summary>
    public static WatchFeed Attach(MainController main)
    {
        var feed = main.Scene.GetService<WatchFeed>();
        if (feed != null) return feed;
        feed = new WatchFeed(main);
        main.Scene.SetService(feed);
        return feed;
    }

    /// <summary>The master's snapshot for an arriving watcher; a client that watches nothing ignores it.</summary>
    public static void HandleSnapshot(MessageContext context, MatchSnapshotMessage message) =>
        context.Main.Scene.GetService<WatchFeed>()?.ApplySnapshot(message);

    /// <summary>Everything of the last match goes; the roster, the mode, its phase and the ships become the snapshot's.</summary>
    public bool ApplySnapshot(MatchSnapshotMessage snapshot)
    {
        var main = m_Main;
        if (!Enum.IsDefined((MainController.BattleType)snapshot.Mode) || snapshot.Mode == (byte)MainController.BattleType.NONE) return false;
        main.Reset();
        m_Master = snapshot.MasterActor;
        foreach (var p in snapshot.Participants)
        {
            var props = new PropertyTable();
            if (p.Skin != null) props[PlayerController.SKIN_PROPERTY] = p.Skin;
            if (!p.IsBot) props[PlayerController.RANK_PROPERTY] = p.Rank;
            main.Players[p.Actor] = new PlayerController(p.Nickname, p.Actor, false, props) { IsBot = p.IsBot, Score = p.Score };
        }
        var battle = main.WatchBattle((MainController.BattleType)snapshot.Mode, m_Host);
        if (battle == null) return false;
        MatchSnapshots.SetMatchSeconds(battle, snapshot.MatchSeconds);
        // Through the waiting state, so that the mode prepares again even when it was preparing already.
        main.State = MainController.StateType.AWAITING;
        main.State = MainController.StateType.BATTLE_PREPARING;
        if (snapshot.Phase >= BattlePhase.COUNTDOWN) StartMode(battle, snapshot.Phase);
        battle.MatchElapsedSeconds = snapshot.ElapsedSeconds;
        foreach (var p in snapshot.Participants)
        {
            if (main.Scoreboard.TryGetValue(p.Actor, out var row)) row.Score = p.Score;
        }
        foreach (var s in snapshot.Ships)
        {
            if (!main.Players.TryGetValue(s.Actor, out var player) || player.GetSkinTemplate() == null) continue;
            ParticipantHandlers.Spawn(main, player, new SpawnPlayerMessage(s.Actor, s.Position, s.EntityId));
            if (player.Entity != null) player.Entity.Health = s.Health;
        }
        if (snapshot.Phase == BattlePhase.FINISHED) battle.FinishBattle();
        battle.UpdateScoreboard();
        SnapshotApplied?.Invoke();
        return true;
    }

    /// <summary>A payload one participant sent to the room; false when it was dropped.</summary>
    public bool Apply(int senderActor, PropertyTable payload)
    {
        var main = m_Main;
        if (!main.Players.TryGetValue(senderActor, out var sender)) return false;
        if (!MessageCatalogue.TryReadKind(payload, out byte kind)) return Drop();
        // A watched match starts from one snapshot; one inside the stream is not the room's own traffic.
        if (kind == MatchSnapshotMessage.Kind) return false;
        var row = MessageCatalogue.Find(kind);
        if (row == null) return false;
        try
        {
            return row.Receive(new MessageContext(main, sender), payload) || Drop();
        }
        catch (Exception ex)
        {
            main.Scene.Log.Warning("Watcher: payload of kind " + kind + " abandoned: " + ex.Message);
            return Drop();
        }
    }

    /// <summary>A human entered the watched room.</summary>
    public void Join(int actor, string nickname, PropertyTable properties)
    {
        var players = m_Main.Players;
        if (actor < 1) return;
        if (players.TryGetValue(actor, out var known))
        {
            // Somebody already here whose name or ship became known: a record without a ship is simply renewed.
            if (known.Entity == null && known.NickName != nickname) players[actor] = new PlayerController(nickname, actor, false, properties.Clone());
            else known.CustomProperties.Merge(properties);
            return;
        }
        var player = new PlayerController(nickname, actor, false, properties.Clone());
        players[actor] = player;
        m_Host.RaiseJoined(player);
    }

    /// <summary>A human left the watched room: the ship goes with them.</summary>
    public void Leave(int actor)
    {
        if (actor < 1 || !m_Main.Players.Remove(actor, out var player)) return;
        player.OnLeave();
        m_Host.RaiseLeft(player);
    }

    /// <summary>The room handed its master role on.</summary>
    public void SetMaster(int actor) => m_Master = actor;

    private static void StartMode(BaseBattle battle, BattlePhase phase)
    {
        switch (battle)
        {
            case DeathmatchBattle deathmatch:
                deathmatch.StartMatch();
                break;
            case DuelBattle duel when phase == BattlePhase.COUNTDOWN:
                duel.Rcv_StartCountdown();
                break;
            case DuelBattle duel:
                duel.Rcv_StartMatch();
                break;
            case PracticeBattle practice:
                practice.StartMatch();
                break;
        }
    }

    private bool Drop()
    {
        DroppedPayloads++;
        return false;
    }
}
