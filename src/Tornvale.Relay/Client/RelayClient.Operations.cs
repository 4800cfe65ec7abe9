namespace Tornvale.Relay;

public partial class RelayClient
{
    /// <summary>
    /// Joins a random open, visible, non-full room whose lobby-listed properties match every expected one.
    /// <paramref name="expectedMaxPlayers"/> 0 accepts any limit. A miss answers with a non-zero return code.
    /// </summary>
    public bool JoinRandomRoom(PropertyTable? expectedCustomRoomProperties, byte expectedMaxPlayers, string? lobby = null)
    {
        var parameters = JoinParameters();
        parameters[ParameterCode.EXPECTED_PROPERTIES] = expectedCustomRoomProperties ?? new PropertyTable();
        parameters[ParameterCode.EXPECTED_MAX_PLAYERS] = expectedMaxPlayers;
        if (!string.IsNullOrEmpty(lobby))
            parameters[ParameterCode.LOBBY] = lobby;
        return SendJoin(OperationCode.JOIN_RANDOM_ROOM, parameters);
    }

    /// <summary>Creates a room and joins it as its master. A null name lets the server choose one.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        CreateRoomParameters(roomName, options, out var parameters);
        return SendJoin(OperationCode.CREATE_ROOM, parameters);
    }

    private bool CreateRoomParameters(string? roomName, RoomOptions options, out PropertyTable parameters)
    {
        parameters = JoinParameters();
        if (roomName != null)
            parameters[ParameterCode.ROOM_NAME] = roomName;
        parameters[ParameterCode.IS_VISIBLE] = options.IsVisible;
        parameters[ParameterCode.IS_OPEN] = options.IsOpen;
        parameters[ParameterCode.MAX_PLAYERS] = options.MaxPlayers;
        parameters[ParameterCode.ROOM_PROPERTIES] = options.CustomRoomProperties ?? new PropertyTable();
        parameters[ParameterCode.LOBBY_PROPERTIES] = options.CustomRoomPropertiesForLobby ?? [];
        if (!string.IsNullOrEmpty(options.Lobby))
            parameters[ParameterCode.LOBBY] = options.Lobby;
        parameters[ParameterCode.PLAYER_TTL] = options.PlayerTtl;
        parameters[ParameterCode.EMPTY_ROOM_TTL] = options.EmptyRoomTtl;
        parameters[ParameterCode.CLEANUP_CACHE_ON_LEAVE] = options.CleanupCacheOnLeave;
        return true;
    }

    /// <summary>Creates a room matchmaking never offers; the join's answer carries its code (<see cref="RelayRoom.Code"/>).</summary>
    public bool CreatePrivateRoom(RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        options.IsVisible = false;
        if (!CreateRoomParameters(null, options, out var parameters))
            return false;
        parameters[ParameterCode.PRIVATE] = true;
        return SendJoin(OperationCode.CREATE_ROOM, parameters);
    }

    /// <summary>Joins, or with <paramref name="watch"/> watches, the private room of a code. Attempts are rate-limited by the relay.</summary>
    public bool JoinRoomByCode(string code, bool watch = false)
    {
        var parameters = JoinParameters();
        parameters[ParameterCode.ROOM_CODE] = code;
        if (watch)
            parameters[ParameterCode.WATCHER] = true;
        return SendJoin(OperationCode.JOIN_ROOM, parameters);
    }

    /// <summary>Watches the oldest public match under way whose lobby-listed properties match, closed or full as it may be.</summary>
    public bool WatchRandomRoom(PropertyTable? expectedCustomRoomProperties, string? lobby = null)
    {
        var parameters = JoinParameters();
        parameters[ParameterCode.EXPECTED_PROPERTIES] = expectedCustomRoomProperties ?? new PropertyTable();
        parameters[ParameterCode.WATCHER] = true;
        if (!string.IsNullOrEmpty(lobby))
            parameters[ParameterCode.LOBBY] = lobby;
        return SendJoin(OperationCode.JOIN_RANDOM_ROOM, parameters);
    }

    /// <summary>Watches a public room by name.</summary>
    public bool WatchRoom(string roomName)
    {
        var parameters = JoinParameters();
        parameters[ParameterCode.ROOM_NAME] = roomName;
        parameters[ParameterCode.WATCHER] = true;
        return SendJoin(OperationCode.JOIN_ROOM, parameters);
    }

    public bool JoinRoom(string roomName)
    {
        var parameters = JoinParameters();
        parameters[ParameterCode.ROOM_NAME] = roomName;
        return SendJoin(OperationCode.JOIN_ROOM, parameters);
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.Joined)
            return false;
        SetState(ClientState.Leaving);
        return SendOperation(OperationCode.LEAVE_ROOM, new PropertyTable());
    }

    /// <summary>
    /// Sends an event to the room: reliable events arrive in order per sequence channel, unreliable ones
    /// may be lost. Codes from <see cref="EventCode.FIRST_RESERVED"/> up belong to the server.
    /// </summary>
    public bool RaiseEvent(byte eventCode, object? customData, bool sendReliable, SendOptions? options = null)
    {
        if (eventCode >= EventCode.FIRST_RESERVED)
            throw new ArgumentOutOfRangeException(nameof(eventCode), "Event codes from 200 up are the server's.");
        options ??= SendOptions.Default;
        if (options.SequenceChannel >= WireKind.CHANNEL_COUNT)
            throw new ArgumentOutOfRangeException(nameof(options), $"Sequence channels run from 0 to {WireKind.CHANNEL_COUNT - 1}.");
        var peer = ActiveLink;
        if (State != ClientState.Joined || peer == null || IsWatcher)
            return false;
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.RAISE_EVENT);
        m_Writer.WriteByte(eventCode);
        var targets = options.TargetActors;
        m_Writer.WriteLength(targets?.Length ?? 0);
        if (targets != null)
        {
            foreach (var target in targets)
                m_Writer.WriteInt32(target);
        }
        m_Writer.WriteValue(customData);
        peer.Send(m_Writer.WrittenSpan, options.SequenceChannel, sendReliable ? LinkDelivery.ReliableOrdered : LinkDelivery.Unreliable);
        m_FlushPending = true;
        return true;
    }

    /// <summary>Changes room properties (a null value removes the key) and the open and visible flags.</summary>
    public bool SetRoomProperties(PropertyTable? properties, bool? isOpen = null, bool? isVisible = null)
    {
        var room = CurrentRoom;
        if (!InRoom || room == null)
            return false;
        var parameters = new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0 };
        if (properties != null)
        {
            parameters[ParameterCode.PROPERTIES] = properties;
            room.CustomProperties.MergeRemovingNulls(properties);
        }
        if (isOpen is bool open)
        {
            parameters[ParameterCode.IS_OPEN] = open;
            room.IsOpen = open;
        }
        if (isVisible is bool visible)
        {
            parameters[ParameterCode.IS_VISIBLE] = visible;
            room.IsVisible = visible;
        }
        return SendOperation(OperationCode.SET_PROPERTIES, parameters);
    }

    /// <summary>Changes the local actor's properties; outside a room they are kept for the next join.</summary>
    public bool SetLocalActorProperties(PropertyTable properties)
    {
        LocalActorProperties.MergeRemovingNulls(properties);
        if (!InRoom || LocalActor == null)
            return true;
        LocalActor.CustomProperties.MergeRemovingNulls(properties);
        return SendOperation(OperationCode.SET_PROPERTIES, new PropertyTable
        {
            [ParameterCode.TARGET_ACTOR_NR] = LocalActor.ActorNumber,
            [ParameterCode.PROPERTIES] = properties,
        });
    }

    public void SetNickName(string nickName)
    {
        NickName = nickName ?? "";
        if (!InRoom || LocalActor == null)
            return;
        LocalActor.NickName = NickName;
        SendOperation(OperationCode.SET_PROPERTIES, new PropertyTable
        {
            [ParameterCode.TARGET_ACTOR_NR] = LocalActor.ActorNumber,
            [ParameterCode.NICKNAME] = NickName,
        });
    }

    private PropertyTable JoinParameters() => new()
    {
        [ParameterCode.NICKNAME] = NickName,
        [ParameterCode.ACTOR_PROPERTIES] = LocalActorProperties,
    };

    private bool SendJoin(byte operationCode, PropertyTable parameters)
    {
        if (State != ClientState.ConnectedToMaster)
            return false;
        SetState(ClientState.Joining);
        m_JoinOperation = operationCode;
        return SendOperation(operationCode, parameters);
    }

    private bool SendOperation(byte operationCode, PropertyTable parameters)
    {
        var peer = ActiveLink;
        if (peer == null)
            return false;
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.OPERATION);
        m_Writer.WriteByte(operationCode);
        m_Writer.WriteTable(parameters);
        peer.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
        m_FlushPending = true;
        return true;
    }
}
