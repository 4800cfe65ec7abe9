using Tornvale.Core;
using Tornvale.Relay;
using Tornvale.Watching;

namespace Tornvale.Net;

/// <summary>
/// Private rooms and watching: a room of a mode that matchmaking never offers, entered by its code; and a seat
/// beside a running match that receives it and sends nothing. While watching, the room's traffic drives the
/// <see cref="WatchFeed"/> instead of this client's own match; as master, an arriving watcher is sent the match as it stands.
/// </summary>
public sealed partial class NetworkController
{
    private bool m_WatchPending;

    /// <summary>Why the last join by code or watch was refused, in the player's words; raised once per refusal.</summary>
    public event Action<string>? OnJoinRefused;

    /// <summary>The private room's code while in one; null otherwise.</summary>
    public string? RoomCode => InRoom ? CurrentRoom?.Code : null;

    /// <summary>Creates a private room of the mode; the mode's own rules run in it as in any other room.</summary>
    public bool CreatePrivate(MainController.BattleType battleType)
    {
        m_LastCustomProps = new PropertyTable { [GAME_TYPE_KEY] = battleType.ToString() };
        return CreatePrivateRoom(RoomOptionsFor(m_LastCustomProps));
    }

    public bool JoinByCode(string code)
    {
        m_LastCustomProps = new PropertyTable();
        return JoinRoomByCode(code);
    }

    /// <summary>Watches the oldest public match of the mode, or with a code that private room; running or closed.</summary>
    public bool Watch(MainController.BattleType battleType, string? code = null)
    {
        m_WatchPending = true;
        bool sent = code != null
            ? JoinRoomByCode(code, watch: true)
            : WatchRandomRoom(new PropertyTable { [GAME_TYPE_KEY] = battleType.ToString() });
        if (!sent) m_WatchPending = false;
        return sent;
    }

    /// <summary>The mode the joined room plays, from its properties; null when it names none this game knows.</summary>
    public MainController.BattleType? RoomMode =>
        CurrentRoom?.CustomProperties[GAME_TYPE_KEY] is string name && Enum.TryParse<MainController.BattleType>(name, out var type)
            && type != MainController.BattleType.NONE ? type : null;

    private static RoomOptions RoomOptionsFor(PropertyTable properties) => new()
    {
        IsVisible = true,
        IsOpen = true,
        MaxPlayers = MAX_ROOM_PLAYERS,
        CustomRoomProperties = properties,
        CustomRoomPropertiesForLobby = [GAME_TYPE_KEY],
        PlayerTtl = 0,
        EmptyRoomTtl = 0,
        CleanupCacheOnLeave = true,
    };

    /// <summary>A refused join by code or watch, told in words; a missed watch never creates a room.</summary>
    private bool HandleFriendsResponse(OperationResponse response)
    {
        bool watch = m_WatchPending && response.OperationCode is OperationCode.JOIN_RANDOM_ROOM or OperationCode.JOIN_ROOM;
        if (watch) m_WatchPending = false;
        bool byCode = response.OperationCode == OperationCode.JOIN_ROOM;
        if (response.ReturnCode == ReturnCode.OK || !(watch || byCode)) return watch;
        var text = m_Main.Text;
        string message = response.ReturnCode switch
        {
            ReturnCode.CODE_NOT_FOUND => text.Get("friends/code_unknown"),
            ReturnCode.RATE_LIMITED => text.Get("friends/too_many_codes"),
            ReturnCode.ROOM_FULL => text.Get("friends/room_full"),
            ReturnCode.ROOM_CLOSED => text.Get("friends/room_closed"),
            ReturnCode.NO_MATCH_FOUND when watch => text.Get("friends/nothing_to_watch"),
            _ => text.Format("friends/join_failed", response.DebugMessage ?? ReturnCode.Describe(response.ReturnCode)),
        };
        OnJoinRefused?.Invoke(message);
        return watch;
    }

    /// <summary>While watching, the room drives the feed; true when the event was taken here.</summary>
    /// <summary>While watching: a payload of the room, after the view took it (a snapshot only from the master).</summary>
    public event Action<int, PropertyTable>? OnWatchedPayload;

    /// <summary>While watching: after every event of the room, when who plays or who is master may have changed.</summary>
    public event Action? OnWatchedRoster;

    private bool HandleWatchedEvent(EventData eventData)
    {
        if (!IsWatcher) return false;
        var feed = WatchFeed.Attach(m_Main);
        int actor = eventData[ParameterCode.ACTOR_NR] as int? ?? 0;
        base.OnEvent(eventData);
        var room = CurrentRoom;
        switch (eventData.Code)
        {
            case EventCode.ACTOR_JOINED when room?.GetActor(actor) is { } joiner:
                feed.Join(actor, joiner.NickName, joiner.CustomProperties);
                break;
            case EventCode.ACTOR_LEFT:
                feed.Leave(actor);
                break;
            case EVENT_CODE when eventData.CustomData is PropertyTable payload && payload.Count > 0:
                // Only the master speaks for the whole match; a snapshot from anybody else is not believed.
                if (MatchSnapshotMessage.TryRead(payload, out var snapshot))
                {
                    if (actor != room?.MasterClientId) break;
                    feed.ApplySnapshot(snapshot);
                }
                else
                {
                    feed.Apply(actor, payload);
                }
                OnWatchedPayload?.Invoke(actor, payload);
                break;
        }
        if (room != null) feed.SetMaster(room.MasterClientId);
        OnWatchedRoster?.Invoke();
        return true;
    }

    /// <summary>As master: a watcher arrived and is sent the match as it stands, to it alone.</summary>
    private void HandleWatcherNews(EventData eventData)
    {
        if (eventData.Code != EventCode.WATCHER_JOINED || !IsMasterClient || IsWatcher) return;
        if (eventData[ParameterCode.ACTOR_NR] is not int watcher || m_Main.CurrentBattle == null) return;
        var snapshot = MatchSnapshots.Capture(m_Main);
        RaiseEvent(EVENT_CODE, snapshot.ToTable(), true, new SendOptions { SequenceChannel = 0, TargetActors = [watcher] });
    }
}
