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
        room.EmptySinceMs = -1;
        if (room.MasterClientId == 0)
            room.MasterClientId = session.ActorNumber;
        SendResponse(session, op, ReturnCode.OK, null, RoomState(room, session));
        SendRoomEvent(room, EventCode.ACTOR_JOINED, session.ActorNumber, new PropertyTable
        {
            [ParameterCode.ACTOR_NR] = session.ActorNumber,
            [ParameterCode.ACTOR_LIST] = ActorList(room),
            [ParameterCode.MASTER_CLIENT_ID] = room.MasterClientId,
        });
        NoteRoom(session.App, room);
    }

    private void RemoveFromRoom(ServerSession session)
    {
        var room = session.Room!;
        room.Actors.Remove(session);
        session.Room = null;
        var leaver = session.ActorNumber;
        session.ActorNumber = 0;
        if (room.Actors.Count == 0)
        {
            room.MasterClientId = 0;
            room.EmptySinceMs = m_Clock.ElapsedMilliseconds;
            if (room.EmptyRoomTtl <= 0)
                CloseRoom(session.App, room);
            else
                NoteRoom(session.App, room);
            return;
        }
        if (room.MasterClientId == leaver)
            room.MasterClientId = room.Actors[0].ActorNumber;
        SendRoomEvent(room, EventCode.ACTOR_LEFT, leaver, new PropertyTable
        {
            [ParameterCode.ACTOR_NR] = leaver,
            [ParameterCode.MASTER_CLIENT_ID] = room.MasterClientId,
        });
        NoteRoom(session.App, room);
    }

    private void CloseRoom(ServerApp app, ServerRoom room)
    {
        ForgetBacklog(room);
        app.Remove(room);
        m_RoomCount--;
        Stats.SetRooms(m_RoomCount);
        m_Log($"room closed: {app.Key} '{room.Name}'");
        NoteRoomClosed(app, room);
    }
}
