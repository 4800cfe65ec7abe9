/*
 * Builds and sends the server's own messages: answers to one peer's operation, events to a whole
 * room, and the tables that describe a room to someone entering it. Both senders serialize into
 * the shared m_Writer, so one message has to be sent before the next is begun, and both use
 * channel 0 with reliable ordered delivery. SendRoomEvent goes out at once, past the room's
 * backlog and turn shares, which SendFairRoomEvent respects.
 */
namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// Null parameters are written as an empty table, so a reader finds a table after the message
    /// text in either case.
    /// </summary>
    private void SendResponse(ServerSession session, byte operationCode, short returnCode, string? message, PropertyTable? parameters = null)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.RESPONSE);
        m_Writer.WriteByte(operationCode);
        m_Writer.WriteInt16(returnCode);
        m_Writer.WriteString(message);
        m_Writer.WriteTable(parameters ?? new PropertyTable());
        session.Peer.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
    }

    /// <summary>Sends one of the server's own events to every actor of the room.</summary>
    private void SendRoomEvent(ServerRoom room, byte code, int subject, PropertyTable parameters)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.EVENT);
        m_Writer.WriteByte(code);
        m_Writer.WriteInt32(subject);
        m_Writer.WriteTable(parameters);
        foreach (var actor in room.Actors)
        {
            actor.Peer.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
            actor.SentSinceHeard++;
        }
        foreach (var watcher in room.Watchers)
        {
            watcher.Peer.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
            watcher.SentSinceHeard++;
        }
    }

    /// <summary>
    /// Keyed by actor number. Watchers are left out, since only room.Actors is walked.
    /// </summary>
    private static PropertyTable ActorList(ServerRoom room)
    {
        var list = new PropertyTable(room.Actors.Count);
        foreach (var actor in room.Actors)
        {
            list[actor.ActorNumber] = new PropertyTable
            {
                [ParameterCode.NICKNAME] = actor.NickName,
                [ParameterCode.ACTOR_PROPERTIES] = actor.Properties,
            };
        }
        return list;
    }

    /// <summary>
    /// The code key is added only for a room that has a code; for other rooms the key is absent
    /// rather than null.
    /// </summary>
    private static PropertyTable RoomState(ServerRoom room, ServerSession joiner)
    {
        var state = PlainRoomState(room, joiner);
        if (room.Code != null)
            state[ParameterCode.ROOM_CODE] = room.Code;
        return state;
    }

    /// <summary>
    /// Reads the joiner's ActorNumber, so the number must be assigned before this is called.
    /// </summary>
    private static PropertyTable PlainRoomState(ServerRoom room, ServerSession joiner) => new()
    {
        [ParameterCode.ROOM_NAME] = room.Name,
        [ParameterCode.ACTOR_NR] = joiner.ActorNumber,
        [ParameterCode.ROOM_PROPERTIES] = room.Properties,
        [ParameterCode.IS_OPEN] = room.IsOpen,
        [ParameterCode.IS_VISIBLE] = room.IsVisible,
        [ParameterCode.MAX_PLAYERS] = room.MaxPlayers,
        [ParameterCode.MASTER_CLIENT_ID] = room.MasterClientId,
        [ParameterCode.LOBBY] = room.Lobby,
        [ParameterCode.LOBBY_PROPERTIES] = room.LobbyProperties,
        [ParameterCode.PLAYER_TTL] = room.PlayerTtl,
        [ParameterCode.EMPTY_ROOM_TTL] = room.EmptyRoomTtl,
        [ParameterCode.ACTOR_LIST] = ActorList(room),
    };
}
