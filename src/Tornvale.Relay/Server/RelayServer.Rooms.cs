/*
 * Seats sessions in rooms as players or watchers, takes them out again and closes rooms. A session
 * and its room point at each other, so each path here changes both sides. Player changes also move
 * the master role, held as an actor number that is 0 while no player is present, and are reported
 * through NoteRoom. A room without players closes at once or waits for Housekeeping to hand it to
 * CloseRoom.
 */
namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    private void AddToRoom(ServerSession session, ServerRoom room, byte op, (string NickName, PropertyTable Properties) joiner)
    {
        session.NickName = joiner.NickName;
        session.Properties = joiner.Properties;
        session.ActorNumber = room.NextActorNumber++;
        session.Room = room;
        room.Actors.Add(session);
        // Housekeeping closes a room only when this is 0 or more, so -1 cancels a pending expiry.
        room.EmptySinceMs = -1;
        if (room.MasterClientId == 0)
            room.MasterClientId = session.ActorNumber;
        // RoomState runs after the seat and master are set, so it is built from a room that
        // already includes the joiner.
        SendResponse(session, op, ReturnCode.OK, null, RoomState(room, session));
        SendRoomEvent(room, EventCode.ACTOR_JOINED, session.ActorNumber, new PropertyTable
        {
            [ParameterCode.ACTOR_NR] = session.ActorNumber,
            [ParameterCode.ACTOR_LIST] = ActorList(room),
            [ParameterCode.MASTER_CLIENT_ID] = room.MasterClientId,
        });
        NoteRoom(session.App, room);
    }

    /// <summary>Seats a watcher: it hears the room from now on; the master alone is told, to send it the match as it stands.</summary>
    private void AddWatcher(ServerSession session, ServerRoom room, byte op, string nickName)
    {
        session.NickName = nickName;
        session.Properties = new PropertyTable();
        session.ActorNumber = room.NextActorNumber++;
        session.IsWatcher = true;
        session.Room = room;
        room.Watchers.Add(session);
        var state = RoomState(room, session);
        state[ParameterCode.WATCHER] = true;
        SendResponse(session, op, ReturnCode.OK, null, state);
        if (room.Find(room.MasterClientId) is { } master)
            SendWatcherNews(master, EventCode.WATCHER_JOINED, session);
        m_Log($"room '{room.Name}': watcher {session.ActorNumber} (peer {session.Id}) watching");
    }

    private void SendWatcherNews(ServerSession master, byte code, ServerSession watcher)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.EVENT);
        m_Writer.WriteByte(code);
        m_Writer.WriteInt32(watcher.ActorNumber);
        m_Writer.WriteTable(new PropertyTable
        {
            [ParameterCode.ACTOR_NR] = watcher.ActorNumber,
            [ParameterCode.NICKNAME] = watcher.NickName,
        });
        master.Peer.Send(m_Writer.WrittenSpan, 0, LinkDelivery.ReliableOrdered);
        // CheckSendQueues zeroes this count once the peer is heard again, and disconnects a silent
        // peer whose count exceeds the limit.
        master.SentSinceHeard++;
    }

    /// <summary>A new master learns of the watchers its room already has.</summary>
    private void TellMasterOfWatchers(ServerRoom room)
    {
        if (room.Watchers.Count == 0 || room.Find(room.MasterClientId) is not { IsWatcher: false } master)
            return;
        foreach (var watcher in room.Watchers)
            SendWatcherNews(master, EventCode.WATCHER_JOINED, watcher);
    }

    /// <summary>
    /// The session must be in a room; HandleDisconnect checks this first.
    /// </summary>
    private void RemoveFromRoom(ServerSession session)
    {
        var room = session.Room!;
        if (session.IsWatcher)
        {
            room.Watchers.Remove(session);
            session.Room = null;
            session.IsWatcher = false;
            // The news carries the watcher's actor number, so it must go out before that number is
            // zeroed.
            if (room.Find(room.MasterClientId) is { } master)
                SendWatcherNews(master, EventCode.WATCHER_LEFT, session);
            session.ActorNumber = 0;
            return;
        }
        room.Actors.Remove(session);
        session.Room = null;
        var leaver = session.ActorNumber;
        session.ActorNumber = 0;
        if (room.Actors.Count == 0)
        {
            room.MasterClientId = 0;
            // Starts the expiry clock: emptied at 10000 with a TTL of 5000, the room closes on the
            // first Housekeeping pass at or after 15000, unless AddToRoom resets it.
            room.EmptySinceMs = m_Clock.ElapsedMilliseconds;
            if (room.EmptyRoomTtl <= 0)
                CloseRoom(session.App, room);
            else
                NoteRoom(session.App, room);
            return;
        }
        var masterLeft = room.MasterClientId == leaver;
        // AddToRoom appends, so the first entry is the earliest joiner left: with actors 1, 4 and
        // 6, when 1 leaves 4 becomes master.
        if (masterLeft)
            room.MasterClientId = room.Actors[0].ActorNumber;
        SendRoomEvent(room, EventCode.ACTOR_LEFT, leaver, new PropertyTable
        {
            [ParameterCode.ACTOR_NR] = leaver,
            [ParameterCode.MASTER_CLIENT_ID] = room.MasterClientId,
        });
        if (masterLeft)
            TellMasterOfWatchers(room);
        NoteRoom(session.App, room);
    }

    /// <summary>
    /// Housekeeping walks its rooms from last to first because this call removes one from the list.
    /// </summary>
    private void CloseRoom(ServerApp app, ServerRoom room)
    {
        ForgetBacklog(room);
        // Watchers of a room that ends are simply outside any room; they saw its last player leave.
        foreach (var watcher in room.Watchers)
        {
            // With Room null, a later disconnect of this watcher skips RemoveFromRoom.
            watcher.Room = null;
            watcher.IsWatcher = false;
            watcher.ActorNumber = 0;
        }
        room.Watchers.Clear();
        app.Remove(room);
        m_RoomCount--;
        Stats.SetRooms(m_RoomCount);
        m_Log($"room closed: {app.Key} '{room.Name}'");
        NoteRoomClosed(app, room);
    }
}
