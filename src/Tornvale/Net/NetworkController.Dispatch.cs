using Tornvale.Core;
using Tornvale.Net.Messages;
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
    public const byte ID_SHIP_HEALTH = 14;
    public const byte ID_MATCH_SNAPSHOT = 15;

    public delegate void OnGameMessageDelegate(byte kind, PlayerController sender, PropertyTable payload);

    /// <summary>A game message passed the sender rule and is about to be read and handled (diagnostics and tests).</summary>
    public event OnGameMessageDelegate? OnGameMessageAccepted;

    /// <summary>Events whose handling faulted and was abandoned.</summary>
    public int AbandonedEvents { get; private set; }

    /// <summary>Game events that were not a payload of their kind (a field missing, of another type or out of range): dropped unhandled.</summary>
    public int MalformedEvents { get; private set; }

    // Senders and kinds already named in the log: a client that repeats a bad message ten times a second gets one line.
    private readonly HashSet<(int Actor, byte Kind)> m_LoggedMalformed = [];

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
    public static bool IsAcceptedSender(byte kind, PlayerController sender, PropertyTable payload) =>
        MessageCatalogue.IsAcceptedSender(kind, sender, payload);

    private void HandleEvent(EventData eventData)
    {
        if (HandleWatchedEvent(eventData)) return;
        HandleWatcherNews(eventData);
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
        if (eventData.CustomData is not PropertyTable payload)
        {
            MalformedEvents++;
            return;
        }
        if (payload.Count == 0) return;
        if (!MessageCatalogue.TryReadKind(payload, out byte kind))
        {
            MalformedEvents++;
            return;
        }
        // A kind this game does not know may be a newer client's: ignored, not malformed.
        var row = MessageCatalogue.Find(kind);
        if (row == null) return;
        if (!row.Accepts(sender, payload))
        {
            row.Refuse(new MessageContext(m_Main, sender), payload);
            return;
        }
        OnGameMessageAccepted?.Invoke(kind, sender, payload);
        if (!row.Receive(new MessageContext(m_Main, sender), payload)) DropMalformed(sender, row);
    }

    /// <summary>Own-ship reports dropped as implausible, from every sender.</summary>
    public int ImplausibleReports { get; private set; }

    internal void CountImplausibleReport(PlayerController sender)
    {
        ImplausibleReports++;
        if (sender.ImplausibleReports == 1)
            Scene.Log.Warning($"Dropped a ship report of actor {sender.ActorNumber} that its ship could not have flown; further ones are only counted.");
    }

    /// <summary>Hits the master refused, from every sender.</summary>
    public int RefusedHits { get; private set; }

    internal void CountRefusedHit(PlayerController sender, HitReports.Fault fault)
    {
        RefusedHits++;
        if (sender.RefusedHits == 1)
            Scene.Log.Warning($"Dropped a hit reported by actor {sender.ActorNumber} that it could not have made ({fault}); further ones are only counted.");
    }

    private void DropMalformed(PlayerController sender, MessageEntry row)
    {
        MalformedEvents++;
        if (!m_LoggedMalformed.Add((sender.ActorNumber, row.Kind))) return;
        Scene.Log.Warning($"Dropped a malformed {row.Name} from actor {sender.ActorNumber}; further ones from it are only counted.");
    }

    private PlayerController? FindSender(int actorNumber)
    {
        if (m_Main.Players.TryGetValue(actorNumber, out var known)) return known;
        if (m_Main.State == MainController.StateType.BATTLE_RESULTS)
            return CurrentRoom?.GetActor(actorNumber) as PlayerController;
        return null;
    }
}
