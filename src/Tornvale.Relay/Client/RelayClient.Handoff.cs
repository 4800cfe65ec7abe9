namespace Tornvale.Relay;

/// <summary>
/// Following the lobby to a room's shard. A lobby answers a join or create with a redirect: the client
/// opens a second link, to that shard, sends it the operation the lobby gave, and hands the shard's
/// answer on as the answer to its own request. All the while the state stays Joining and no status is
/// raised, so the caller sees one join. The link to the lobby stays open while the client plays; after
/// leaving the room the client is back in the lobby at once.
/// </summary>
public partial class RelayClient
{
    private PendingRedirect? m_Redirect;
    private string? m_RoomAddress;
    private bool m_RoomLinkEstablished;
    private byte m_JoinOperation;

    /// <summary>"host:port" of the room's server when a lobby handed this client over; null otherwise.</summary>
    public string? RoomServerAddress => m_RoomPeer != null ? m_RoomAddress : null;

    /// <summary>Where operations and events go: the room's shard while handed over, else the server connected to.</summary>
    private IRelayLink? ActiveLink => m_RoomPeer ?? m_Peer;

    private ReadOnlySpan<byte> ConnectPayload()
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.PROTOCOL_VERSION);
        m_Writer.WriteString(AppId);
        m_Writer.WriteString(AppVersion);
        return m_Writer.WrittenSpan;
    }

    private void StartRedirect(byte operationCode, string? address, PropertyTable parameters)
    {
        if (State != ClientState.Joining || m_RoomPeer != null || m_Redirect != null)
        {
            DebugReturn(DebugLevel.Warning, $"Ignored a hand-over to {address} while {State}.");
            return;
        }
        if (address == null || !RelaySettings.TryParseAddress(address, out var host, out var port))
        {
            FailJoin(address, $"The lobby handed over to a bad address '{address}'.");
            return;
        }
        m_RoomAddress = address;
        m_RoomLinkEstablished = false;
        m_Redirect = new PendingRedirect(operationCode, parameters);
        try
        {
            m_RoomPeer = m_Net?.Connect(host, port, ConnectPayload());
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            DebugReturn(DebugLevel.Error, $"Connect to {address} failed: {e.Message}");
        }
        if (m_RoomPeer == null)
        {
            m_Redirect = null;
            FailJoin(address, $"The room's server at {address} could not be reached.");
        }
    }

    private void OnRoomLinkConnected()
    {
        m_RoomLinkEstablished = true;
        if (m_Redirect is { } redirect)
            SendOperation(redirect.OperationCode, redirect.Parameters);
    }

    /// <summary>The shard's answer to the forwarded operation, as the answer to the operation the caller sent.</summary>
    private OperationResponse? TakeRedirectedAnswer(OperationResponse response)
    {
        if (m_Redirect is not { } redirect || response.OperationCode != redirect.OperationCode)
            return null;
        m_Redirect = null;
        var parameters = response.Parameters;
        parameters[ParameterCode.ADDRESS] = m_RoomAddress;
        // A refusal sends the client back to the lobby before anyone reacts to it, so a retry goes there.
        if (response.ReturnCode != ReturnCode.OK)
            DropRoomLink();
        return new OperationResponse(m_JoinOperation, response.ReturnCode, response.DebugMessage, parameters);
    }

    /// <summary>True when the closed link was the room link, and it has been dealt with.</summary>
    private bool HandleRoomLinkClosed(IRelayLink link, LinkClosed info)
    {
        if (link != m_RoomPeer)
            return false;
        m_RoomPeer = null;
        if (info.Reason == LinkCloseReason.Local)
            return true;
        var address = m_RoomAddress;
        if (m_Redirect != null)
        {
            m_Redirect = null;
            FailJoin(address, info is { Reason: LinkCloseReason.Rejected, RejectCode: WireKind.REJECT_PROTOCOL_VERSION }
                ? VersionRefusal(address)
                : $"The room's server at {address} could not be reached ({info.ReasonName}).");
            return true;
        }
        // The room's server is gone: to the caller that is the session lost, as with a single server.
        var cause = DisconnectCause(info, m_RoomLinkEstablished);
        var lobby = m_Peer;
        m_Peer = null;
        if (lobby != null)
            m_Net?.Disconnect(lobby);
        DebugReturn(DebugLevel.Warning, $"Link to {address} closed: {info.ReasonName} {info.ErrorName}.");
        if (cause != 0)
            Dispatch(cause);
        Dispatch(StatusCode.DISCONNECT);
        return true;
    }

    /// <summary>The join did not reach a room: answer the caller's operation with the reason, back in the lobby.</summary>
    private void FailJoin(string? address, string message)
    {
        DropRoomLink();
        if (m_Peer == null)
        {
            // The lobby went away meanwhile too: nothing is left to stand in.
            DebugReturn(DebugLevel.Warning, message);
            m_DeferredStatus.Enqueue(StatusCode.DISCONNECT);
            return;
        }
        var parameters = new PropertyTable();
        if (address != null)
            parameters[ParameterCode.ADDRESS] = address;
        var response = new OperationResponse(m_JoinOperation, ReturnCode.INTERNAL_SERVER_ERROR, message, parameters);
        Guard(() => OnOperationResponse(response));
    }

    private void DropRoomLink()
    {
        m_Redirect = null;
        var room = m_RoomPeer;
        m_RoomPeer = null;
        if (room != null)
            m_Net?.Disconnect(room);
    }

    /// <summary>After leaving a room: back to the lobby, reconnecting first if its link was lost meanwhile.</summary>
    private void ReturnToLobby()
    {
        var handedOver = m_RoomPeer != null;
        DropRoomLink();
        if (!handedOver || m_Peer != null)
        {
            SetState(ClientState.ConnectedToMaster);
            return;
        }
        if (MasterServerAddress == null || !RelaySettings.TryParseAddress(MasterServerAddress, out var host, out var port) || m_Net == null)
        {
            m_DeferredStatus.Enqueue(StatusCode.EXCEPTION_ON_CONNECT);
            m_DeferredStatus.Enqueue(StatusCode.DISCONNECT);
            return;
        }
        m_LinkEstablished = false;
        m_Peer = m_Net.Connect(host, port, ConnectPayload());
        if (m_Peer == null)
        {
            m_DeferredStatus.Enqueue(StatusCode.EXCEPTION_ON_CONNECT);
            m_DeferredStatus.Enqueue(StatusCode.DISCONNECT);
        }
    }

    private sealed record PendingRedirect(byte OperationCode, PropertyTable Parameters);
}
