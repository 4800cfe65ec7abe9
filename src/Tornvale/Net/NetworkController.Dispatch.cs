using Tornvale.Core;
using Tornvale.Relay;

namespace Tornvale.Net;

public sealed partial class NetworkController
{
    public const byte EVENT_CODE = 1;

    public const byte ID_SPAWN_PLAYER = 1;
    public const byte ID_CONTROLS = 2;
    public const byte ID_DAMAGE = 3;
    public const byte ID_SCORE = 4;
    public const byte ID_DEL_BOT = 5;
    public const byte ID_SPAWN_BONUS = 6;
    public const byte ID_APPLY_BONUS = 7;
    public const byte ID_FACTORY_CHANGE = 8;
    public const byte ID_PLAYER_KILLED = 9;
    public const byte ID_ADD_BOT = 10;
    public const byte ID_BOT_CONTROLS = 11;
    public const byte ID_PLAYER_LIKE = 12;
    public const byte ID_BATTLE_PARAMS = 13;

    public delegate void OnGameMessageDelegate(byte kind, PlayerController sender, PropertyTable payload);

    /// <summary>A game message passed the sender rule and is about to be handled (diagnostics and tests).</summary>
    public event OnGameMessageDelegate? OnGameMessageAccepted;

    /// <summary>Events whose handling faulted and was abandoned.</summary>
    public int AbandonedEvents { get; private set; }

    public override void OnEvent(EventData eventData)
    {
        try
        {
            HandleEvent(eventData);
        }
        catch (Exception)
        {
            // One bad event never stops the others; what it already changed stays.
            AbandonedEvents++;
        }
    }

    /// <summary>Whether a receiver believes a message of this kind from this sender.</summary>
    public static bool IsAcceptedSender(byte kind, PlayerController sender, PropertyTable payload) => kind switch
    {
        ID_CONTROLS or ID_PLAYER_LIKE or ID_BATTLE_PARAMS => true,
        // Damage from anybody would let one client kill everyone: only the master or the damage's own source.
        // A payload without an int source is nobody's own hit: only the master may send it.
        ID_DAMAGE => sender.IsMasterClient || (payload[3] is int source && sender.ActorNumber == source),
        _ => sender.IsMasterClient,
    };

    private void HandleEvent(EventData eventData)
    {
        int actorNumber = eventData[ParameterCode.ACTOR_NR] as int? ?? 0;
        if (eventData.Code == EventCode.ACTOR_LEFT && OnPlayerEventLeave != null
            && CurrentRoom?.GetActor(actorNumber) is PlayerController leaver)
            OnPlayerEventLeave(leaver);
        base.OnEvent(eventData);
        if (eventData.Code == EventCode.ACTOR_JOINED && actorNumber >= 1 && OnPlayerEventJoin != null
            && CurrentRoom?.GetActor(actorNumber) is PlayerController joiner)
            OnPlayerEventJoin(joiner);
        if (actorNumber < 1) return;

        var sender = FindSender(actorNumber);
        if (sender == null || eventData.Code != EVENT_CODE) return;
        var payload = (PropertyTable)eventData.CustomData!;
        if (payload.Count == 0) return;
        byte kind = (byte)payload[0]!;
        if (kind is < ID_SPAWN_PLAYER or > ID_BATTLE_PARAMS) return;
        if (!IsAcceptedSender(kind, sender, payload)) return;
        OnGameMessageAccepted?.Invoke(kind, sender, payload);
        Handle(kind, sender, payload);
    }

    private PlayerController? FindSender(int actorNumber)
    {
        if (m_Main.Players.TryGetValue(actorNumber, out var known)) return known;
        if (m_Main.State == MainController.StateType.BATTLE_RESULTS)
            return CurrentRoom?.GetActor(actorNumber) as PlayerController;
        return null;
    }

    private void Handle(byte kind, PlayerController sender, PropertyTable payload)
    {
        switch (kind)
        {
            case ID_SPAWN_PLAYER:
                if (m_Main.Players.TryGetValue((int)payload[1]!, out var spawned)) spawned.ReadSpawn(payload);
                break;
            case ID_CONTROLS:
                sender.ReadControls(payload);
                break;
            case ID_DAMAGE:
                FindByEntityId((short)payload[1]!)?.ReadDamage(payload);
                break;
            case ID_SCORE:
                if (m_Main.Players.TryGetValue((int)payload[1]!, out var scorer)) scorer.ReadScore(payload);
                break;
            case ID_DEL_BOT:
                NetworkHandlers.HandleDelBot(payload);
                break;
            case ID_SPAWN_BONUS:
                NetworkHandlers.HandleSpawnBonus(payload);
                break;
            case ID_APPLY_BONUS:
                NetworkHandlers.HandleApplyBonus(payload);
                break;
            case ID_FACTORY_CHANGE:
                NetworkHandlers.HandleChangeFactoryId(payload);
                break;
            case ID_PLAYER_KILLED:
                NetworkHandlers.HandlePlayerKilled(payload);
                break;
            case ID_ADD_BOT:
                NetworkHandlers.HandleAddBot(payload);
                break;
            case ID_BOT_CONTROLS:
                FindByEntityId((short)payload[1]!)?.ReadBotControls(payload);
                break;
            case ID_PLAYER_LIKE:
                NetworkHandlers.HandlePlayerLike(sender, payload);
                break;
            case ID_BATTLE_PARAMS:
                NetworkHandlers.HandleBattleParams(sender, payload);
                break;
        }
    }

    /// <summary>The first record, in roster order, whose live ship carries the id.</summary>
    private PlayerController? FindByEntityId(short id)
    {
        foreach (var player in m_Main.Players.Values)
        {
            if (player.Entity != null && player.Entity.Id == id) return player;
        }
        return null;
    }
}
