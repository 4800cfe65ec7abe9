/*
 * Decodes the messages that arrive from the lobby's server or the room's server and folds them
 * into the client's room and state. ReceiveMessage reads the kind byte and the fields behind it,
 * then calls OnOperationResponse or OnEvent through Guard; the base versions of those lead to
 * ProcessResponse and ProcessEvent. CurrentRoom is the state they share: EnterRoom builds it,
 * events change it and ForgetRoom drops it. Events are ignored while there is no room, so a join
 * answer has to be processed before the events of that room.
 */
namespace Tornvale.Relay;

public partial class RelayClient
{
    private void ReceiveMessage(ReadOnlySpan<byte> data, bool fromRoomServer)
    {
        var reader = new ValueReader(data, CustomTypes);
        var kind = reader.ReadByte();
        if (kind == WireKind.RESPONSE)
        {
            // The reads follow the order of the fields on the wire, so they cannot be reordered.
            // They finish before the callback because a lambda cannot capture the span.
            var operationCode = reader.ReadByte();
            var returnCode = reader.ReadInt16();
            var message = reader.ReadString();
            var parameters = reader.ReadTable();
            var response = new OperationResponse(operationCode, returnCode, message, parameters);
            // Only an answer from the room's server can be exchanged here; when
            // TakeRedirectedAnswer returns null the response goes on as it was read.
            if (fromRoomServer && TakeRedirectedAnswer(response) is { } answer)
                response = answer;
            Guard(() => OnOperationResponse(response));
        }
        else if (kind == WireKind.EVENT)
        {
            var code = reader.ReadByte();
            var sender = reader.ReadInt32();
            EventData eventData;
            // Reserved codes carry a whole table, lower ones a single value. That value is wrapped
            // in a table, so handlers find the data under ParameterCode.DATA either way it is
            // read.
            if (code >= EventCode.FIRST_RESERVED)
            {
                eventData = new EventData(code, sender, null, reader.ReadTable());
            }
            else
            {
                var customData = reader.ReadValue();
                var parameters = new PropertyTable(2) { [ParameterCode.DATA] = customData };
                // Sender 3 yields a table with DATA and ACTOR_NR = 3; sender 0 yields DATA alone.
                if (sender > 0)
                    parameters[ParameterCode.ACTOR_NR] = sender;
                eventData = new EventData(code, sender, customData, parameters);
            }
            Guard(() => OnEvent(eventData));
        }
        else if (kind == WireKind.REDIRECT && !fromRoomServer)
        {
            var operationCode = reader.ReadByte();
            var address = reader.ReadString();
            StartRedirect(operationCode, address, reader.ReadTable());
        }
        else
        {
            throw new ProtocolException($"Unknown message kind {kind}.");
        }
    }

    /// <summary>
    /// Stops an exception from an overridden callback here, so it neither ends the polling loop nor
    /// passes for an unreadable message in HandleReceive.
    /// </summary>
    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            ReportCallbackFault(e);
        }
    }

    private void ProcessResponse(OperationResponse response)
    {
        switch (response.OperationCode)
        {
            case OperationCode.JOIN_RANDOM_ROOM:
            case OperationCode.JOIN_ROOM:
            case OperationCode.CREATE_ROOM:
                // An answer can arrive after Disconnect has already moved the state on; without
                // this check it would put the client back into a room.
                if (State != ClientState.Joining)
                    return;
                if (response.ReturnCode == ReturnCode.OK)
                    EnterRoom(response.Parameters);
                else
                    SetState(ClientState.ConnectedToMaster);
                break;
            case OperationCode.LEAVE_ROOM:
                // The room is forgotten whatever the return code says, but the way back to the
                // lobby starts only if this client was leaving.
                ForgetRoom();
                if (State == ClientState.Leaving)
                    ReturnToLobby();
                break;
            default:
                if (response.ReturnCode != ReturnCode.OK)
                    DebugReturn(DebugLevel.Warning, response.ToString());
                break;
        }
    }

    /// <summary>
    /// Builds the room from a join answer. A parameter that is missing or of another type falls
    /// back to its default: MAX_PLAYERS sent as an int rather than a byte fails the cast and gives
    /// 0, no limit.
    /// </summary>
    private void EnterRoom(PropertyTable parameters)
    {
        var room = new RelayRoom(parameters[ParameterCode.ROOM_NAME] as string ?? "")
        {
            IsOpen = parameters[ParameterCode.IS_OPEN] as bool? ?? true,
            IsVisible = parameters[ParameterCode.IS_VISIBLE] as bool? ?? true,
            MaxPlayers = parameters[ParameterCode.MAX_PLAYERS] as byte? ?? 0,
            MasterClientId = parameters[ParameterCode.MASTER_CLIENT_ID] as int? ?? 0,
            Lobby = parameters[ParameterCode.LOBBY] as string,
            LobbyProperties = parameters[ParameterCode.LOBBY_PROPERTIES] as string[] ?? [],
            Code = parameters[ParameterCode.ROOM_CODE] as string,
        };
        IsWatcher = parameters[ParameterCode.WATCHER] is true;
        // ACTOR_NR holds the watcher's number when WATCHER is true, and the local actor's number
        // otherwise.
        WatcherNumber = IsWatcher ? parameters[ParameterCode.ACTOR_NR] as int? ?? 0 : 0;
        if (parameters[ParameterCode.ROOM_PROPERTIES] is PropertyTable roomProperties)
            room.CustomProperties.Merge(roomProperties);
        var localNumber = parameters[ParameterCode.ACTOR_NR] as int? ?? 0;
        // Has to be set before AddActors, which adds to CurrentRoom.
        CurrentRoom = room;
        if (parameters[ParameterCode.ACTOR_LIST] is PropertyTable actors)
            AddActors(actors, localNumber);
        // Stays null when the actor list held no entry under this number.
        LocalActor = room.GetActor(localNumber);
        // Comes last, so that state handlers see the finished room and the local actor.
        SetState(ClientState.Joined);
    }

    /// <summary>
    /// Takes the local number as an argument because LocalActor is not yet set when EnterRoom calls
    /// this.
    /// </summary>
    private void AddActors(PropertyTable actors, int localNumber)
    {
        var room = CurrentRoom!;
        foreach (var pair in actors)
        {
            // Skips malformed entries and actors already listed, so a repeated list keeps the
            // records the game may hold. With 1 and 2 in the room, a list of 1, 2 and 3 creates
            // only 3.
            if (pair.Key is not int number || number < 1 || room.GetActor(number) != null || pair.Value is not PropertyTable entry)
                continue;
            var name = entry[ParameterCode.NICKNAME] as string ?? "";
            var properties = entry[ParameterCode.ACTOR_PROPERTIES] as PropertyTable ?? new PropertyTable();
            room.AddActor(CreatePlayer(name, number, number == localNumber, properties));
        }
    }

    /// <summary>
    /// Codes without a case leave the room alone; a subclass handles them in its OnEvent override.
    /// </summary>
    private void ProcessEvent(EventData eventData)
    {
        var room = CurrentRoom;
        if (room == null)
            return;
        var parameters = eventData.Parameters;
        switch (eventData.Code)
        {
            case EventCode.ACTOR_JOINED:
                // The fallback 0 marks nobody as local, since AddActors accepts numbers from 1 up.
                if (parameters[ParameterCode.ACTOR_LIST] is PropertyTable actors)
                    AddActors(actors, LocalActor?.ActorNumber ?? 0);
                UpdateMaster(room, parameters);
                break;
            case EventCode.ACTOR_LEFT:
                if (parameters[ParameterCode.ACTOR_NR] is int leaver)
                    room.RemoveActor(leaver);
                UpdateMaster(room, parameters);
                break;
            case EventCode.PROPERTIES_CHANGED:
                ApplyPropertyChange(room, parameters);
                UpdateMaster(room, parameters);
                break;
        }
    }

    private static void UpdateMaster(RelayRoom room, PropertyTable parameters)
    {
        if (parameters[ParameterCode.MASTER_CLIENT_ID] is int master)
            room.MasterClientId = master;
    }

    /// <summary>
    /// Applies a change to the room when the target is 0 or absent, otherwise to that actor. Only
    /// values present are written: IS_OPEN = false alone closes the room and leaves visibility and
    /// the player limit as they were.
    /// </summary>
    private static void ApplyPropertyChange(RelayRoom room, PropertyTable parameters)
    {
        var target = parameters[ParameterCode.TARGET_ACTOR_NR] as int? ?? 0;
        var changed = parameters[ParameterCode.PROPERTIES] as PropertyTable;
        if (target == 0)
        {
            if (changed != null)
                room.CustomProperties.MergeRemovingNulls(changed);
            if (parameters[ParameterCode.IS_OPEN] is bool open)
                room.IsOpen = open;
            if (parameters[ParameterCode.IS_VISIBLE] is bool visible)
                room.IsVisible = visible;
            if (parameters[ParameterCode.MAX_PLAYERS] is byte maxPlayers)
                room.MaxPlayers = maxPlayers;
            return;
        }
        var actor = room.GetActor(target);
        // The actor may have left already, and then the change has nothing to apply to.
        if (actor == null)
            return;
        if (changed != null)
            actor.CustomProperties.MergeRemovingNulls(changed);
        if (parameters[ParameterCode.NICKNAME] is string name)
            actor.NickName = name;
    }

    /// <summary>
    /// Does no harm when there is no room, so both a leave answer and a later disconnect may call
    /// it. Actors are detached while the room is still reachable; records the game keeps then show
    /// no Room and are not master.
    /// </summary>
    private void ForgetRoom()
    {
        CurrentRoom?.DetachAll();
        CurrentRoom = null;
        LocalActor = null;
        IsWatcher = false;
        WatcherNumber = 0;
    }
}
