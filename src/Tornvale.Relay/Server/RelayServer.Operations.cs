/*
 * Carries out the operations a peer sends: entering, creating and leaving rooms, and changing
 * properties. HandleOperation charges the peer's byte budget, then its operation count, checks the
 * size, decodes the parameter table and dispatches by code. Handlers read parameters through Get,
 * whose ProtocolException travels back to HandleOperation to be answered and rethrown. Limits are
 * answered through Refuse, which also counts and logs, while ordinary misses such as an unknown
 * room go straight to SendResponse. Entering a room ends in AddToRoom for players and AddWatcher
 * for watchers.
 */
namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// Budgets are charged before decoding, so an operation refused for its rate never costs a
    /// table parse.
    /// </summary>
    private void HandleOperation(ServerSession session, ReadOnlySpan<byte> data)
    {
        // The code is read from data[1] before any reader exists, because the charge below depends
        // on it.
        if (data.Length < 2)
            throw new ProtocolException("Truncated operation.");
        var code = data[1];
        var limits = Options.Limits;
        var now = m_Clock.ElapsedMilliseconds;
        // Bytes that arrived cost the same whether or not the operation is carried out. A property change goes
        // to everyone else in the room, so it costs what the relay sends on: its size times its recipients
        // (one burst at most, so the largest allowed change still goes through).
        var bytes = Math.Min(data.Length, limits.MaxOperationBytes);
        // In a room of 5 actors a 300-byte change costs 300 * 4 = 1200; alone in a room it still
        // costs 300, through the Max with 1. The product is taken as a long so that it cannot
        // overflow before the cap is applied. Watchers add nothing to the charge.
        if (code == OperationCode.SET_PROPERTIES && session.Room is { } room)
            bytes = (int)Math.Min((long)bytes * Math.Max(1, room.Actors.Count - 1), limits.OperationByteBurst);
        // Three outcomes: within the budget the operation goes on, over it but still on credit it
        // is refused and the peer stays, and with the credit used up the peer is kicked.
        if (!session.OperationBytes.TryTake(now, bytes))
        {
            if (!session.OperationBytes.TakeOnCredit(now, bytes))
            {
                Kick(session, WireKind.DISCONNECT_FLOODING, DropReason.Flooding,
                    $"flooding: operations far over {limits.OperationBytesPerSecond} bytes/s with a burst of {limits.OperationByteBurst}");
                return;
            }
            Refuse(session, code, ReturnCode.RATE_LIMITED, $"More than {limits.OperationBytesPerSecond} operation bytes a second.");
            return;
        }
        // The same three outcomes for the number of operations. The bytes taken above are not
        // given back when this budget refuses.
        if (!session.Operations.TryTake(now))
        {
            if (!session.Operations.TakeOnCredit(now))
            {
                Kick(session, WireKind.DISCONNECT_FLOODING, DropReason.Flooding,
                    $"flooding: operations far over {limits.OperationsPerSecond}/s with a burst of {limits.OperationBurst}");
                return;
            }
            Refuse(session, code, ReturnCode.RATE_LIMITED, $"More than {limits.OperationsPerSecond} operations a second.");
            return;
        }
        // Checked after both budgets, so a peer that keeps sending oversized operations pays for
        // them and can end up kicked instead of being refused forever.
        if (data.Length > limits.MaxOperationBytes)
        {
            Refuse(session, code, ReturnCode.TOO_LARGE, $"Operation of {data.Length} bytes; at most {limits.MaxOperationBytes}.");
            return;
        }

        // Unknown custom values stay opaque: the server stores and hands on the game's types untouched.
        var reader = new ValueReader(data, null, keepUnknownCustom: true, limits.Decode);
        // Steps over the two leading bytes already dealt with, so that ReadTable starts at the
        // table itself.
        reader.ReadByte();
        reader.ReadByte();
        PropertyTable parameters;
        try
        {
            // Only a table over the decode limits is answered here and the session goes on; any
            // other decoding fault leaves this method as an exception, without a response.
            parameters = reader.ReadTable();
        }
        catch (ProtocolException e) when (e.OverLimit)
        {
            Refuse(session, code, ReturnCode.TOO_LARGE, e.Message);
            return;
        }
        // The table must fill the message exactly. This throws outside the try below, so no
        // response is sent for it.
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
            // Answered first, so the peer learns which operation failed, then rethrown so that the
            // caller still sees the protocol fault.
            SendResponse(session, code, ReturnCode.OPERATION_INVALID, e.Message);
            throw;
        }
    }

    /// <summary>
    /// Takes the first fitting room in the order of App.Rooms. Finding none is an ordinary answer,
    /// not a refusal, so it is not counted as dropped.
    /// </summary>
    private void JoinRandom(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.JOIN_RANDOM_ROOM;
        if (!CheckOutsideRoom(session, op))
            return;
        var expected = Get<PropertyTable>(parameters, ParameterCode.EXPECTED_PROPERTIES) ?? new PropertyTable();
        var expectedMax = Get<byte?>(parameters, ParameterCode.EXPECTED_MAX_PLAYERS) ?? 0;
        var lobby = Get<string>(parameters, ParameterCode.LOBBY) ?? "";
        var joiner = ReadJoiner(parameters);
        if (Get<bool?>(parameters, ParameterCode.WATCHER) == true)
        {
            // A watcher takes the oldest match under way, closed or full as it may be; private rooms are never offered.
            foreach (var room in session.App.Rooms)
            {
                // Passes 0 in place of the expected player maximum, so what a watcher sent for it
                // plays no part. At least one actor is required, as an empty room has nothing to
                // watch.
                if (room.Code == null && room.IsVisible && room.Actors.Count > 0 && room.Lobby == lobby && room.Matches(expected, 0))
                {
                    AddWatcher(session, room, op, joiner.NickName);
                    return;
                }
            }
            SendResponse(session, op, ReturnCode.NO_MATCH_FOUND, "No match of that kind is being played.");
            return;
        }
        // Comes after the watcher branch because a watcher brings only its nickname into the room,
        // not its properties.
        if (!FitsLimit(session, op, joiner.Properties, Options.Limits.MaxActorPropertyBytes, "actor"))
            return;
        foreach (var room in session.App.Rooms)
        {
            if (room.IsOpen && room.IsVisible && !room.IsFull && room.Lobby == lobby && room.Matches(expected, expectedMax))
            {
                // The search has to stop here, or the session would be added to the next matching
                // room as well.
                AddToRoom(session, room, op, joiner);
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
        var limits = Options.Limits;
        // Only creation is turned away while draining; the join handlers do not test m_Draining.
        if (m_Draining)
        {
            Refuse(session, op, ReturnCode.SERVER_DRAINING, "The server is draining for a restart; no new rooms.");
            return;
        }
        var name = Get<string>(parameters, ParameterCode.ROOM_NAME);
        string? code = null;
        if (Get<bool?>(parameters, ParameterCode.PRIVATE) == true)
        {
            // A lobby has chosen the code already when it placed the room here; otherwise one is drawn that no room has.
            var given = Get<string>(parameters, ParameterCode.ROOM_CODE);
            // A code that cannot be normalized is a protocol fault; it is not silently replaced by
            // a drawn one.
            code = given != null ? RoomCodes.Normalize(given) ?? throw new ProtocolException("Not a room code.") : null;
            // Draws until the code is free. A given code is never redrawn: if its room exists
            // already, the loop ends and the name check below answers ROOM_ALREADY_EXISTS.
            while (code == null || app.Find(RoomCodes.RoomName(code)) != null && given == null)
                code = RoomCodes.New();
            // Replaces any ROOM_NAME that was sent. JoinByName derives the same name from the code
            // to find the room, so both must use RoomCodes.RoomName.
            name = RoomCodes.RoomName(code);
        }
        else if (name != null && RoomCodes.IsPrivateName(name))
        {
            // Without this rule a public room could occupy the name that a private room's code
            // leads to.
            SendResponse(session, op, ReturnCode.OPERATION_INVALID, "Room names starting with '" + RoomCodes.ROOM_NAME_PREFIX + "' belong to private rooms.");
            return;
        }
        // A null name passes, since such a room is named by NextRoomName further down.
        if (name != null && app.Find(name) != null)
        {
            SendResponse(session, op, ReturnCode.ROOM_ALREADY_EXISTS, $"Room '{name}' exists.");
            return;
        }
        // Two ceilings: one on the rooms of this app, one on m_RoomCount, which runs across apps.
        if (app.Rooms.Count >= Options.MaxRoomsPerApp || m_RoomCount >= limits.MaxRooms)
        {
            m_Log($"peer {session.Id}: room limit reached ({m_RoomCount} rooms, {app.Rooms.Count} of them for {app.Key})");
            Refuse(session, op, ReturnCode.ROOM_LIMIT_REACHED, "Too many rooms.");
            return;
        }
        // Everything is read and checked before the room exists, so a refused creation leaves nothing behind.
        var joiner = ReadJoiner(parameters);
        // Absent and 0 both mean the server's maximum. With a limit of 16, a request of 0 gives
        // 16, 40 gives 16 and 8 gives 8.
        var requestedMax = Get<byte?>(parameters, ParameterCode.MAX_PLAYERS) ?? 0;
        // A private room starts invisible whatever IS_VISIBLE says. A parameter of the wrong type
        // throws in this initializer, still before the room is registered.
        var room = new ServerRoom(name ?? app.NextRoomName(), Get<string>(parameters, ParameterCode.LOBBY) ?? "")
        {
            Code = code,
            IsOpen = Get<bool?>(parameters, ParameterCode.IS_OPEN) ?? true,
            IsVisible = code == null && (Get<bool?>(parameters, ParameterCode.IS_VISIBLE) ?? true),
            MaxPlayers = (byte)(requestedMax == 0 ? limits.MaxPlayersPerRoom : Math.Min(requestedMax, limits.MaxPlayersPerRoom)),
            LobbyProperties = Get<string[]>(parameters, ParameterCode.LOBBY_PROPERTIES) ?? [],
            PlayerTtl = Get<int?>(parameters, ParameterCode.PLAYER_TTL) ?? 0,
            EmptyRoomTtl = Math.Clamp(Get<int?>(parameters, ParameterCode.EMPTY_ROOM_TTL) ?? 0, 0, limits.MaxEmptyRoomTtlMs),
            CleanupCacheOnLeave = Get<bool?>(parameters, ParameterCode.CLEANUP_CACHE_ON_LEAVE) ?? true,
        };
        // Merged into the new room's table instead of assigned, so null values are dropped just as
        // in later changes, and the size check below measures what will be stored.
        if (Get<PropertyTable>(parameters, ParameterCode.ROOM_PROPERTIES) is { } properties)
            room.Properties.MergeRemovingNulls(properties);
        // FitsLimit answers the session itself, and || stops at the first failure, so the peer
        // gets one refusal and not two.
        if (!FitsLimit(session, op, room.Properties, limits.MaxRoomPropertyBytes, "room")
            || !FitsLimit(session, op, joiner.Properties, limits.MaxActorPropertyBytes, "actor"))
            return;
        // Adding the room and raising m_RoomCount belong together: the count is what the
        // server-wide room limit is checked against.
        app.Add(room);
        m_RoomCount++;
        Stats.SetRooms(m_RoomCount);
        m_Log($"room opened: {app.Key} '{room.Name}' (max {room.MaxPlayers}) {room.Properties}");
        AddToRoom(session, room, op, joiner);
    }

    /// <summary>
    /// A room code takes precedence over a room name when both are sent. Players are then checked
    /// against the room's state, while watchers skip that.
    /// </summary>
    private void JoinByName(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.JOIN_ROOM;
        if (!CheckOutsideRoom(session, op))
            return;
        var joiner = ReadJoiner(parameters);
        var watch = Get<bool?>(parameters, ParameterCode.WATCHER) == true;
        ServerRoom? room;
        string name;
        if (Get<string>(parameters, ParameterCode.ROOM_CODE) is { } typed)
        {
            // The attempt is taken before the code is normalized or looked up, so right, wrong and
            // malformed codes all use up the same allowance.
            if (!m_CodeJoins.TryTake(session.Id, session.Address, m_Clock.ElapsedMilliseconds, out var refusal))
            {
                Refuse(session, op, ReturnCode.RATE_LIMITED, refusal);
                return;
            }
            var code = RoomCodes.Normalize(typed);
            room = code == null ? null : session.App.Find(RoomCodes.RoomName(code));
            // Finding the name is not enough: the room must carry this very code. A malformed code
            // gives a null room and gets its own wording below, so a typing mistake can be told
            // from an ended match.
            if (room == null || room.Code != code)
            {
                SendResponse(session, op, ReturnCode.CODE_NOT_FOUND, code == null
                    ? $"'{typed}' is not a room code: codes have {RoomCodes.LENGTH} letters and digits."
                    : $"No room has the code {code}: it is mistyped, or its match has ended.");
                return;
            }
            name = room.Name;
        }
        else
        {
            // With neither code nor name the request is a protocol fault, which HandleOperation
            // answers as OPERATION_INVALID.
            name = Get<string>(parameters, ParameterCode.ROOM_NAME) ?? throw new ProtocolException("No room name.");
            room = session.App.Find(name);
            // A private room is entered by its code only, so that guessing goes through the code limit.
            if (room?.Code != null)
                room = null;
        }
        // A watcher enters whether the room is closed or full. When there is no room it falls
        // through to the checks below and is answered like a player.
        if (watch && room != null)
        {
            AddWatcher(session, room, op, joiner.NickName);
            return;
        }
        if (!FitsLimit(session, op, joiner.Properties, Options.Limits.MaxActorPropertyBytes, "actor"))
            return;
        // A private room asked for by name was set to null above, so it gets the same answer as a
        // room that does not exist.
        if (room == null)
            SendResponse(session, op, ReturnCode.ROOM_DOES_NOT_EXIST, $"No room '{name}'.");
        else if (!room.IsOpen)
            SendResponse(session, op, ReturnCode.ROOM_CLOSED, $"Room '{name}' is closed.");
        else if (room.IsFull)
            SendResponse(session, op, ReturnCode.ROOM_FULL, $"Room '{name}' is full.");
        else
            AddToRoom(session, room, op, joiner);
    }

    /// <summary>
    /// Leaving while in no room also succeeds, so a repeated request does no harm. The OK is sent
    /// only after the removal is done.
    /// </summary>
    private void Leave(ServerSession session)
    {
        if (session.Room != null)
            RemoveFromRoom(session);
        SendResponse(session, OperationCode.LEAVE_ROOM, ReturnCode.OK, null);
    }

    /// <summary>
    /// Target 0, also used when none is given, means the room; the sender's own number means its
    /// actor; any other number is turned down. The change is applied first, then answered, then
    /// announced to the room.
    /// </summary>
    private void SetProperties(ServerSession session, PropertyTable parameters)
    {
        const byte op = OperationCode.SET_PROPERTIES;
        var room = session.Room;
        if (room == null)
        {
            SendResponse(session, op, ReturnCode.NOT_ALLOWED, "Not in a room.");
            return;
        }
        if (session.IsWatcher)
        {
            Refuse(session, op, ReturnCode.NOT_ALLOWED, "A watcher changes nothing in the room it watches.");
            return;
        }
        var target = Get<int?>(parameters, ParameterCode.TARGET_ACTOR_NR) ?? 0;
        var changed = Get<PropertyTable>(parameters, ParameterCode.PROPERTIES);
        // Collects what was really applied, and becomes the body of the event. Flags and limits
        // are added further down with their final values, not as requested.
        var change = new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = target };
        if (changed != null)
            change[ParameterCode.PROPERTIES] = changed;
        var limits = Options.Limits;
        if (target == 0)
        {
            var open = Get<bool?>(parameters, ParameterCode.IS_OPEN);
            var visible = Get<bool?>(parameters, ParameterCode.IS_VISIBLE);
            var maxPlayers = Get<byte?>(parameters, ParameterCode.MAX_PLAYERS);
            // What matchmaking reads is the room's state; only its master may change it.
            var changesState = open != null || visible != null || maxPlayers != null
                || (changed != null && changed.Keys.Any(key => key is string name && Array.IndexOf(room.LobbyProperties, name) >= 0));
            // Other room properties may be changed by any actor. With LobbyProperties holding
            // "map", a change to "map" needs the master client while one to "score" does not; keys
            // that are not strings never count as state.
            if (changesState && room.MasterClientId != session.ActorNumber)
            {
                Refuse(session, op, ReturnCode.NOT_ALLOWED, "Only the room's master client may open, close, hide, resize or re-label the room.");
                return;
            }
            if (changed != null)
            {
                // The merge is tried on a clone, because the resulting size depends on what is
                // overwritten or removed, and a refusal must leave the room as it was.
                var merged = room.Properties.Clone();
                merged.MergeRemovingNulls(changed);
                if (!FitsLimit(session, op, merged, limits.MaxRoomPropertyBytes, "room"))
                    return;
                room.Properties.MergeRemovingNulls(changed);
            }
            // The flags are applied after the size check, so a request refused for its properties
            // does not open or hide the room either.
            if (open is bool isOpen)
                change[ParameterCode.IS_OPEN] = room.IsOpen = isOpen;
            if (visible is bool isVisible)
                change[ParameterCode.IS_VISIBLE] = room.IsVisible = isVisible;
            // Follows the same rule as creation, and the event carries the result: with a limit of
            // 16, a request of 40 is announced as 16. Lowering the number below the current count
            // removes nobody here.
            if (maxPlayers is byte max)
                change[ParameterCode.MAX_PLAYERS] = room.MaxPlayers = (byte)(max == 0 ? limits.MaxPlayersPerRoom : Math.Min(max, limits.MaxPlayersPerRoom));
        }
        else if (target == session.ActorNumber)
        {
            // IS_OPEN, IS_VISIBLE and MAX_PLAYERS are not read for an actor target.
            if (changed != null)
            {
                var merged = session.Properties.Clone();
                merged.MergeRemovingNulls(changed);
                if (!FitsLimit(session, op, merged, limits.MaxActorPropertyBytes, "actor"))
                    return;
                // The merged clone becomes the actor's table only once it is known to fit, so a
                // refusal keeps the old properties.
                session.Properties = merged;
            }
            // An absent nickname keeps the current one.
            if (Get<string>(parameters, ParameterCode.NICKNAME) is { } name)
                change[ParameterCode.NICKNAME] = session.NickName = name;
        }
        else
        {
            SendResponse(session, op, ReturnCode.NOT_ALLOWED, "Only the own actor's properties can be set.");
            return;
        }
        // Sent before the event on the same ordered channel, so the one who made the change reads
        // its OK first. The event reaches that peer too, because SendFairRoomEvent excludes no
        // sender.
        SendResponse(session, op, ReturnCode.OK, null);
        // Names who made the change, while TARGET_ACTOR_NR says whose properties changed; for a
        // room change the two differ.
        change[ParameterCode.ACTOR_NR] = session.ActorNumber;
        // May wait in the room's backlog behind earlier events. The new state already holds on the
        // server by then.
        SendFairRoomEvent(room, EventCode.PROPERTIES_CHANGED, session.ActorNumber, change);
        if (target == 0)
            NoteRoom(session.App, room);
    }

    /// <summary>Refused by a limit: answered with the code, counted, and logged at most once a second per peer.</summary>
    private void Refuse(ServerSession session, byte op, short returnCode, string message)
    {
        Stats.AddDropped(DropReason.OperationRefused);
        var now = m_Clock.ElapsedMilliseconds;
        if (ShouldLog(now, session.LastRefusalLogMs))
        {
            // The time moves only when a line is written, so a steady stream of refusals still
            // logs once a second instead of falling silent.
            session.LastRefusalLogMs = now;
            m_Log($"peer {session.Id}: operation {op} refused ({ReturnCode.Describe(returnCode)}): {message}");
        }
        SendResponse(session, op, returnCode, message);
    }

    /// <summary>
    /// Measures by encoding the table into m_Measure, a writer apart from m_Writer, which the
    /// refusal needs for its response. Exactly the limit still fits. On false the session has
    /// already been answered, so the caller must simply return.
    /// </summary>
    private bool FitsLimit(ServerSession session, byte op, PropertyTable properties, int limit, string whose)
    {
        m_Measure.Reset();
        m_Measure.WriteTable(properties);
        if (m_Measure.Length <= limit)
            return true;
        Refuse(session, op, ReturnCode.TOO_LARGE, $"The {whose} properties would take {m_Measure.Length} bytes; at most {limit}.");
        return false;
    }

    /// <summary>The joining actor's nickname and properties, read before anything changes.</summary>
    private static (string NickName, PropertyTable Properties) ReadJoiner(PropertyTable parameters) =>
        (Get<string>(parameters, ParameterCode.NICKNAME) ?? "", Get<PropertyTable>(parameters, ParameterCode.ACTOR_PROPERTIES) ?? new PropertyTable());

    /// <summary>
    /// On false the answer is already sent, so the caller returns without another one.
    /// </summary>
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
        // Value types are asked for as nullable, such as Get<byte?>: with plain byte the default
        // would be 0, and an absent parameter could not be told from a zero.
        if (!parameters.TryGetValue(key, out var value) || value == null)
            return default;
        // No numeric conversion takes place: an int 4 sent where a byte is expected throws,
        // although it would fit.
        return value is T typed ? typed : throw new ProtocolException($"Parameter {key} has type {value.GetType().Name}.");
    }
}
