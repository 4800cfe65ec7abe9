/*
 * Answers clients that are connected to the lobby and not yet in a room. HandleReceive decodes a
 * message, HandleOperation picks the handler by operation code, and the handler asks m_Directory
 * for a room or a shard. Nobody is seated here: a handler ends either in Redirect, which sends the
 * client to a shard's address with the parameters to present there, or in SendResponse with a
 * return code. Both fill the one shared m_Writer from the start without a lock, so messages must
 * be handled one at a time.
 */
namespace Tornvale.Relay;

public sealed partial class RelayLobby
{
    private void HandleReceive(IRelayLink link, ReadOnlySpan<byte> data)
    {
        if (link.Tag is not LobbySession session)
            return;
        try
        {
            // A message is a kind byte, an operation code and a parameter table. An empty one is
            // dropped here, before its first byte is read.
            if (data.Length == 0 || data[0] != WireKind.OPERATION)
                return; // events outside a room go nowhere
            var reader = new ValueReader(data, null, keepUnknownCustom: true);
            reader.ReadByte();
            var code = reader.ReadByte();
            PropertyTable parameters;
            // A separate try, because the operation code is known by now and the client can be
            // told which request was malformed. The outer handler for the same exception can only
            // log.
            try
            {
                parameters = reader.ReadTable();
            }
            catch (ProtocolException e)
            {
                SendResponse(session, code, ReturnCode.OPERATION_INVALID, e.Message);
                return;
            }
            HandleOperation(session, code, parameters);
        }
        catch (ProtocolException e)
        {
            m_Log($"lobby: bad message from peer {link.Id}: {e.Message}");
        }
        catch (Exception e)
        {
            // The directory may be away (Redis down): the client hears so instead of waiting.
            m_Log($"lobby: fault handling a message from peer {link.Id}: {e.Message}");
            // The code is taken from the raw bytes because the variable above is out of scope
            // here; a message of one byte has no code to answer to.
            if (data.Length > 1)
                SendResponse(session, data[1], ReturnCode.INTERNAL_SERVER_ERROR, "The lobby could not reach its room directory.");
        }
    }

    private void HandleOperation(LobbySession session, byte code, PropertyTable parameters)
    {
        switch (code)
        {
            case OperationCode.JOIN_RANDOM_ROOM: JoinRandom(session, parameters); break;
            case OperationCode.CREATE_ROOM: Create(session, parameters); break;
            case OperationCode.JOIN_ROOM: JoinByName(session, parameters); break;
            // A client on the lobby is in no room, so leaving succeeds with nothing to undo.
            case OperationCode.LEAVE_ROOM: SendResponse(session, code, ReturnCode.OK, null); break;
            case OperationCode.SET_PROPERTIES: SendResponse(session, code, ReturnCode.NOT_ALLOWED, "Not in a room."); break;
            default: SendResponse(session, code, ReturnCode.OPERATION_INVALID, $"Unknown operation {code}."); break;
        }
    }

    private void JoinRandom(LobbySession session, PropertyTable parameters)
    {
        // TryGet has already answered when it returns false, and the chain stops at the first
        // failure, so a request with several bad parameters gets a single response.
        if (!TryGet<PropertyTable>(session, OperationCode.JOIN_RANDOM_ROOM, parameters, ParameterCode.EXPECTED_PROPERTIES, out var expected)
            || !TryGet<byte?>(session, OperationCode.JOIN_RANDOM_ROOM, parameters, ParameterCode.EXPECTED_MAX_PLAYERS, out var expectedMax)
            || !TryGet<string>(session, OperationCode.JOIN_RANDOM_ROOM, parameters, ParameterCode.LOBBY, out var lobby))
            return;
        // Only a boolean true makes a watcher; an absent value or one of another type is treated
        // as an ordinary join.
        if (parameters[ParameterCode.WATCHER] is true)
        {
            // The expected player limit is not used for watching; only lobby and properties narrow
            // the search.
            var watched = m_Directory.FindWatchable(session.App, lobby ?? "", expected ?? new PropertyTable());
            if (watched == null)
                SendResponse(session, OperationCode.JOIN_RANDOM_ROOM, ReturnCode.NO_MATCH_FOUND, "No match of that kind is being played.");
            else
                Redirect(session, OperationCode.JOIN_ROOM, watched.Address, JoinParameters(parameters, watched.Name));
            return;
        }
        // An absent lobby becomes the empty name, as it does in Create, so the two match each
        // other. A limit of 0 accepts rooms of any size, while 4 accepts only rooms whose limit is
        // exactly 4.
        var room = m_Directory.FindOpen(session.App, lobby ?? "", expected ?? new PropertyTable(), expectedMax ?? 0);
        if (room == null)
        {
            SendResponse(session, OperationCode.JOIN_RANDOM_ROOM, ReturnCode.NO_MATCH_FOUND, "No open room matches.");
            return;
        }
        // The room is settled now, so the client is sent on with a join by name instead of the
        // random join it asked for.
        Redirect(session, OperationCode.JOIN_ROOM, room.Address, JoinParameters(parameters, room.Name));
    }

    private void Create(LobbySession session, PropertyTable parameters)
    {
        const byte op = OperationCode.CREATE_ROOM;
        if (!TryGet<string>(session, op, parameters, ParameterCode.ROOM_NAME, out var name)
            || !TryGet<string>(session, op, parameters, ParameterCode.LOBBY, out var lobby))
            return;
        // Comes before the name check because a private room gets its name from its code: a name
        // the client sent is overwritten, not refused.
        if (parameters[ParameterCode.PRIVATE] is true)
        {
            CreatePrivate(session, parameters, lobby ?? "");
            return;
        }
        if (name != null && RoomCodes.IsPrivateName(name))
        {
            SendResponse(session, op, ReturnCode.OPERATION_INVALID, "Room names starting with '" + RoomCodes.ROOM_NAME_PREFIX + "' belong to private rooms.");
            return;
        }
        // The increment happens before the join of the two, so a counter at 4 gives the prefix
        // followed by 5. The number is used up even when the placement fails.
        var named = name ?? m_RoomPrefix + ++m_NextRoom;
        // Place checks and reserves the name in one call, so no separate lookup comes first; with
        // one, two clients could both find the name free.
        var shard = m_Directory.Place(session.App, named, lobby ?? "", out var taken);
        if (shard == null)
        {
            if (taken)
                SendResponse(session, op, ReturnCode.ROOM_ALREADY_EXISTS, $"Room '{named}' exists.");
            else
                SendResponse(session, op, ReturnCode.INTERNAL_SERVER_ERROR, "No room server is running.");
            return;
        }
        // Creation passes on everything the client sent, unlike a join. The name is set after the
        // merge, so that the one reserved in the directory reaches the shard even if the client
        // sent none.
        var forwarded = new PropertyTable(parameters.Count + 1);
        forwarded.Merge(parameters);
        forwarded[ParameterCode.ROOM_NAME] = named;
        Redirect(session, op, shard.Address, forwarded);
    }

    /// <summary>The code is drawn here, where the directory can tell whether another room holds it; the shard takes it as given.</summary>
    private void CreatePrivate(LobbySession session, PropertyTable parameters, string lobby)
    {
        const byte op = OperationCode.CREATE_ROOM;
        // Only a code that is already in use leads to another draw. Having no shard ends the loop
        // at once, since a new code would not help.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = RoomCodes.New();
            var named = RoomCodes.RoomName(code);
            var shard = m_Directory.Place(session.App, named, lobby, out var taken);
            if (shard == null && taken)
                continue;
            if (shard == null)
            {
                SendResponse(session, op, ReturnCode.INTERNAL_SERVER_ERROR, "No room server is running.");
                return;
            }
            // The three values are set after the merge, so they win over anything the client sent
            // under the same keys. Being invisible keeps the room out of random joins and random
            // watches, which both require IsVisible.
            var forwarded = new PropertyTable(parameters.Count + 3);
            forwarded.Merge(parameters);
            forwarded[ParameterCode.ROOM_NAME] = named;
            forwarded[ParameterCode.ROOM_CODE] = code;
            forwarded[ParameterCode.IS_VISIBLE] = false;
            Redirect(session, op, shard.Address, forwarded);
            return;
        }
        // Reached only when all eight codes drawn were taken.
        SendResponse(session, op, ReturnCode.INTERNAL_SERVER_ERROR, "No free room code was found.");
    }

    private void JoinByCode(LobbySession session, PropertyTable parameters, string typed)
    {
        const byte op = OperationCode.JOIN_ROOM;
        // The limit is asked before the code is parsed or looked up, so malformed codes pass
        // through it as well.
        if (!m_CodeJoins.TryTake(session.Link.Id, session.Address, Now, out var refusal))
        {
            SendResponse(session, op, ReturnCode.RATE_LIMITED, refusal);
            return;
        }
        // Normalize gives null for text that cannot be a code. The directory is then not asked,
        // and the reply quotes what was typed.
        var code = RoomCodes.Normalize(typed);
        var room = code == null ? null : m_Directory.Find(session.App, RoomCodes.RoomName(code));
        if (code == null)
        {
            SendResponse(session, op, ReturnCode.CODE_NOT_FOUND, $"'{typed}' is not a room code: codes have {RoomCodes.LENGTH} letters and digits.");
            return;
        }
        // A reserved room's creator has not arrived, so nobody can have been given its code yet.
        if (room == null || room.Reserved)
        {
            SendResponse(session, op, ReturnCode.CODE_NOT_FOUND, $"No room has the code {code}: it is mistyped, or its match has ended.");
            return;
        }
        // A watcher takes no seat, so a closed or full room does not stop one.
        var watch = parameters[ParameterCode.WATCHER] is true;
        if (!watch && !room.IsOpen)
            SendResponse(session, op, ReturnCode.ROOM_CLOSED, $"The room {code} is closed.");
        else if (!watch && room.IsFull)
            SendResponse(session, op, ReturnCode.ROOM_FULL, $"The room {code} is full.");
        else
        {
            var join = JoinParameters(parameters, room.Name);
            // JoinParameters always puts in the name; here it is exchanged for the normalized
            // code, so the shard is asked by code and not by name.
            join.Remove(ParameterCode.ROOM_NAME);
            join[ParameterCode.ROOM_CODE] = code;
            Redirect(session, op, room.Address, join);
        }
    }

    private void JoinByName(LobbySession session, PropertyTable parameters)
    {
        const byte op = OperationCode.JOIN_ROOM;
        if (!TryGet<string>(session, op, parameters, ParameterCode.ROOM_CODE, out var typed)
            || !TryGet<string>(session, op, parameters, ParameterCode.ROOM_NAME, out var name))
            return;
        // A code wins when the request carries both a code and a name.
        if (typed != null)
        {
            JoinByCode(session, parameters, typed);
            return;
        }
        if (name == null)
        {
            SendResponse(session, op, ReturnCode.OPERATION_INVALID, "No room name.");
            return;
        }
        var watching = parameters[ParameterCode.WATCHER] is true;
        // A private room's name is treated as unknown without a lookup, so such a room is reached
        // only through its code and the limit on code joins. The reply is the same as for a name
        // that does not exist.
        var room = RoomCodes.IsPrivateName(name) ? null : m_Directory.Find(session.App, name);
        // Tested ahead of the closed and full checks, which apply to players only.
        if (room != null && watching)
            Redirect(session, op, room.Address, JoinParameters(parameters, name));
        else if (room == null)
            SendResponse(session, op, ReturnCode.ROOM_DOES_NOT_EXIST, $"No room '{name}'.");
        else if (!room.IsOpen)
            SendResponse(session, op, ReturnCode.ROOM_CLOSED, $"Room '{name}' is closed.");
        else if (room.IsFull)
            SendResponse(session, op, ReturnCode.ROOM_FULL, $"Room '{name}' is full.");
        else
            Redirect(session, op, room.Address, JoinParameters(parameters, name));
    }

    /// <summary>What the shard needs to seat the client in a named room: who it is, and the room.</summary>
    private static PropertyTable JoinParameters(PropertyTable parameters, string roomName)
    {
        // Built afresh instead of copied, so nothing but these four fields is forwarded from a
        // join. Nickname and actor properties go on as they came, with no type check here.
        var join = new PropertyTable(4) { [ParameterCode.ROOM_NAME] = roomName };
        if (parameters[ParameterCode.WATCHER] is true)
            join[ParameterCode.WATCHER] = true;
        if (parameters.TryGetValue(ParameterCode.NICKNAME, out var nick))
            join[ParameterCode.NICKNAME] = nick;
        if (parameters.TryGetValue(ParameterCode.ACTOR_PROPERTIES, out var properties))
            join[ParameterCode.ACTOR_PROPERTIES] = properties;
        return join;
    }

    private void Redirect(LobbySession session, byte operationCode, string address, PropertyTable parameters)
    {
        // The order of the writes is the message layout: kind, operation, address, parameters. The
        // reset discards the previous message, which would otherwise precede this one.
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.REDIRECT);
        m_Writer.WriteByte(operationCode);
        m_Writer.WriteString(address);
        m_Writer.WriteTable(parameters);
        session.Link.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
    }

    private void SendResponse(LobbySession session, byte operationCode, short returnCode, string? message)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.RESPONSE);
        m_Writer.WriteByte(operationCode);
        m_Writer.WriteInt16(returnCode);
        m_Writer.WriteString(message);
        // Lobby responses carry no data, but the empty table is still written, so that a response
        // always ends in one.
        m_Writer.WriteTable(new PropertyTable());
        session.Link.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
    }

    /// <summary>A parameter of the expected type or absent; otherwise the client hears "operation invalid" and false comes back.</summary>
    private bool TryGet<T>(LobbySession session, byte op, PropertyTable parameters, int key, out T? value)
    {
        // Absent and null both count as success and leave the default, so callers must expect
        // null. That is why the player limit is read as a nullable byte: a plain byte would turn
        // "absent" into 0.
        value = default;
        if (!parameters.TryGetValue(key, out var raw) || raw == null)
            return true;
        // The boxed type must match exactly, with no numeric conversion: a limit sent as the int 4
        // is refused as Int32 although it would fit a byte.
        if (raw is T typed)
        {
            value = typed;
            return true;
        }
        SendResponse(session, op, ReturnCode.OPERATION_INVALID, $"Parameter {key} has type {raw.GetType().Name}.");
        return false;
    }
}
