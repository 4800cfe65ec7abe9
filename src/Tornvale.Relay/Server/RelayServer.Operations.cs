namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    private void HandleOperation(ServerSession session, ReadOnlySpan<byte> data)
    {
        // Unknown custom values stay opaque: the server stores and hands on the game's types untouched.
        var reader = new ValueReader(data, null, keepUnknownCustom: true);
        reader.ReadByte();
        var code = reader.ReadByte();
        var parameters = reader.ReadTable();
        if (reader.Remaining != 0)
            throw new ProtocolException("Trailing bytes after an operation.");
        try
        {
            switch (code)
            {
                case OperationCode.JOIN_RANDOM_ROOM: JoinRandom(session, parameters); break;
                case OperationCode.CREATE_ROOM: Create(session, parameters); break;
                case OperationCode.JOIN_ROOM: JoinByName(session, parameters); break;
                case OperationCode.LEAVE_ROOM: Leave(session); break;
                case OperationCode.SET_PROPERTIES: SetProperties(session, parameters); break;
                default: SendResponse(session, code, ReturnCode.OPERATION_INVALID, $"Unknown operation {code}."); break;
            }
        }
        catch (ProtocolException e)
        {
            SendResponse(session, code, ReturnCode.OPERATION_INVALID, e.Message);
            throw;
        }
    }

    private void JoinRandom(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.JOIN_RANDOM_ROOM;
        if (!CheckOutsideRoom(session, op))
            return;
        var expected = Get<PropertyTable>(parameters, ParameterCode.EXPECTED_PROPERTIES) ?? new PropertyTable();
        var expectedMax = Get<byte?>(parameters, ParameterCode.EXPECTED_MAX_PLAYERS) ?? 0;
        var lobby = Get<string>(parameters, ParameterCode.LOBBY) ?? "";
        foreach (var room in session.App.Rooms)
        {
            if (room.IsOpen && room.IsVisible && !room.IsFull && room.Lobby == lobby && room.Matches(expected, expectedMax))
            {
                AddToRoom(session, room, op, parameters);
                return;
            }
        }
        SendResponse(session, op, ReturnCode.NO_MATCH_FOUND, "No open room matches.");
    }

    private void Create(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.CREATE_ROOM;
        if (!CheckOutsideRoom(session, op))
            return;
        var app = session.App;
        var name = Get<string>(parameters, ParameterCode.ROOM_NAME);
        if (name != null && app.Find(name) != null)
        {
            SendResponse(session, op, ReturnCode.ROOM_ALREADY_EXISTS, $"Room '{name}' exists.");
            return;
        }
        if (app.Rooms.Count >= Options.MaxRoomsPerApp)
        {
            m_Log($"peer {session.Id}: room limit of {Options.MaxRoomsPerApp} reached for {app.Key}");
            SendResponse(session, op, ReturnCode.ROOM_LIMIT_REACHED, "Too many rooms.");
            return;
        }
        var room = new ServerRoom(name ?? app.NextRoomName(), Get<string>(parameters, ParameterCode.LOBBY) ?? "")
        {
            IsOpen = Get<bool?>(parameters, ParameterCode.IS_OPEN) ?? true,
            IsVisible = Get<bool?>(parameters, ParameterCode.IS_VISIBLE) ?? true,
            MaxPlayers = Get<byte?>(parameters, ParameterCode.MAX_PLAYERS) ?? 0,
            LobbyProperties = Get<string[]>(parameters, ParameterCode.LOBBY_PROPERTIES) ?? [],
            PlayerTtl = Get<int?>(parameters, ParameterCode.PLAYER_TTL) ?? 0,
            EmptyRoomTtl = Math.Max(0, Get<int?>(parameters, ParameterCode.EMPTY_ROOM_TTL) ?? 0),
            CleanupCacheOnLeave = Get<bool?>(parameters, ParameterCode.CLEANUP_CACHE_ON_LEAVE) ?? true,
        };
        if (Get<PropertyTable>(parameters, ParameterCode.ROOM_PROPERTIES) is { } properties)
            room.Properties.MergeRemovingNulls(properties);
        app.Add(room);
        m_RoomCount++;
        Stats.SetRooms(m_RoomCount);
        m_Log($"room opened: {app.Key} '{room.Name}' (max {room.MaxPlayers}) {room.Properties}");
        AddToRoom(session, room, op, parameters);
    }

    private void JoinByName(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.JOIN_ROOM;
        if (!CheckOutsideRoom(session, op))
            return;
        var name = Get<string>(parameters, ParameterCode.ROOM_NAME) ?? throw new ProtocolException("No room name.");
        var room = session.App.Find(name);
        if (room == null)
            SendResponse(session, op, ReturnCode.ROOM_DOES_NOT_EXIST, $"No room '{name}'.");
        else if (!room.IsOpen)
            SendResponse(session, op, ReturnCode.ROOM_CLOSED, $"Room '{name}' is closed.");
        else if (room.IsFull)
            SendResponse(session, op, ReturnCode.ROOM_FULL, $"Room '{name}' is full.");
        else
            AddToRoom(session, room, op, parameters);
    }

    private void Leave(ServerSession session)
    {
        if (session.Room != null)
            RemoveFromRoom(session);
        SendResponse(session, OperationCode.LEAVE_ROOM, ReturnCode.OK, null);
    }

    private void SetProperties(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.SET_PROPERTIES;
        var room = session.Room;
        if (room == null)
        {
            SendResponse(session, op, ReturnCode.NOT_ALLOWED, "Not in a room.");
            return;
        }
        var target = Get<int?>(parameters, ParameterCode.TARGET_ACTOR_NR) ?? 0;
        var changed = Get<PropertyTable>(parameters, ParameterCode.PROPERTIES);
        var change = new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = target };
        if (changed != null)
            change[ParameterCode.PROPERTIES] = changed;
        if (target == 0)
        {
            if (changed != null)
                room.Properties.MergeRemovingNulls(changed);
            if (Get<bool?>(parameters, ParameterCode.IS_OPEN) is bool open)
                change[ParameterCode.IS_OPEN] = room.IsOpen = open;
            if (Get<bool?>(parameters, ParameterCode.IS_VISIBLE) is bool visible)
                change[ParameterCode.IS_VISIBLE] = room.IsVisible = visible;
        }
        else if (target == session.ActorNumber)
        {
            if (changed != null)
                session.Properties.MergeRemovingNulls(changed);
            if (Get<string>(parameters, ParameterCode.NICKNAME) is { } name)
                change[ParameterCode.NICKNAME] = session.NickName = name;
        }
        else
        {
            SendResponse(session, op, ReturnCode.NOT_ALLOWED, "Only the own actor's properties can be set.");
            return;
        }
        SendResponse(session, op, ReturnCode.OK, null);
        change[ParameterCode.ACTOR_NR] = session.ActorNumber;
        SendRoomEvent(room, EventCode.PROPERTIES_CHANGED, session.ActorNumber, change);
        if (target == 0)
            NoteRoom(session.App, room);
    }

    private bool CheckOutsideRoom(ServerSession session, byte op)
    {
        if (session.Room == null)
            return true;
        SendResponse(session, op, ReturnCode.NOT_ALLOWED, "Already in a room; leave it first.");
        return false;
    }

    /// <summary>A parameter of the expected type, null when absent; a value of another type is a protocol fault.</summary>
    private static T? Get<T>(PropertyTable parameters, int key)
    {
        if (!parameters.TryGetValue(key, out var value) || value == null)
            return default;
        return value is T typed ? typed : throw new ProtocolException($"Parameter {key} has type {value.GetType().Name}.");
    }
}
