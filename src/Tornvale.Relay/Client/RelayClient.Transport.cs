/*
 * Turns what the transport reports about the links into messages, status callbacks and state
 * changes. Listener passes each report to the client, and Dispatch hands status codes to
 * OnStatusChanged, whose base version ends in ProcessStatus. Links are told apart by reference:
 * m_Peer is the lobby's, m_RoomPeer the room server's, and data from another link is ignored. When
 * the lobby link fails outside a room, the status naming the cause goes out first and DISCONNECT,
 * which clears the session, follows.
 */
namespace Tornvale.Relay;

public partial class RelayClient
{
    /// <summary>Delivers a status notification, containing faults of the callback.</summary>
    private void Dispatch(int statusCode)
    {
        try
        {
            OnStatusChanged(statusCode);
        }
        catch (Exception e)
        {
            ReportCallbackFault(e);
        }
    }

    /// <summary>
    /// Serves both Dispatch and Guard. DebugReturn can be overridden and so can throw as well,
    /// which is why it has a catch of its own.
    /// </summary>
    private void ReportCallbackFault(Exception e)
    {
        try
        {
            DebugReturn(DebugLevel.Error, "Exception in callback: " + e);
        }
        catch (Exception)
        {
            // A failing diagnostics hook has nowhere left to report to.
        }
    }

    /// <summary>
    /// Only these two codes change the client. Cause codes such as a timeout pass through for
    /// subclasses to see.
    /// </summary>
    private void ProcessStatus(int statusCode)
    {
        switch (statusCode)
        {
            case StatusCode.CONNECT:
                LastFailure = ConnectFailure.None;
                LastFailureDetail = null;
                SetState(ClientState.ConnectedToMaster);
                break;
            case StatusCode.DISCONNECT:
                // Everything is cleared before SetState, because a state handler may call Connect
                // at once; clearing m_Peer afterwards would lose the new link.
                ForgetRoom();
                DropRoomLink();
                m_Peer = null;
                SetState(ClientState.Disconnected);
                break;
        }
    }

    private void HandleDisconnect(IRelayLink link, LinkClosed info)
    {
        // The room link gets the first look. After that, a link that is no longer m_Peer, such as
        // one Stop has let go, must not end the current session.
        if (HandleRoomLinkClosed(link, info) || link != m_Peer)
            return;
        // No status is dispatched here, so the state and the room stay as they are. A close of our
        // own is let through, since it still has to end in DISCONNECT.
        if (m_RoomPeer != null && info.Reason != LinkCloseReason.Local)
        {
            // The lobby went while the room's server still carries the game; it is reconnected on leaving.
            m_Peer = null;
            DebugReturn(DebugLevel.Info, $"Link to the lobby {MasterServerAddress} closed ({info.ReasonName}) while in a room.");
            return;
        }
        var cause = DisconnectCause(info, m_LinkEstablished);
        if (info is { Reason: LinkCloseReason.Rejected, RejectCode: WireKind.REJECT_PROTOCOL_VERSION })
            DebugReturn(DebugLevel.Error, VersionRefusal(MasterServerAddress));
        if (cause != 0)
        {
            DebugReturn(DebugLevel.Warning, $"Link to {MasterServerAddress} closed: {info.ReasonName} {info.ErrorName}.");
            // Recorded before the dispatch, so an OnStatusChanged override can already read
            // LastFailure.
            NoteFailure(cause, info);
            Dispatch(cause);
        }
        // The state becomes Disconnected only here, so a Connect made while handling the cause
        // status returns false. A local close sends this status alone.
        Dispatch(StatusCode.DISCONNECT);
    }

    private static string VersionRefusal(string? address) =>
        $"The relay at {address} refused this client: it speaks another protocol version than this client's {WireKind.PROTOCOL_VERSION}. Update the game or the server.";

    /// <summary>The status that explains why the link closed, or 0 when we closed it ourselves.</summary>
    private static int DisconnectCause(LinkClosed info, bool established)
    {
        // The same reason reads differently before and after the link stood: a timeout gives
        // EXCEPTION_ON_CONNECT at first, which NoteFailure records as NoAnswer, and
        // TIMEOUT_DISCONNECT later, recorded as Lost.
        switch (info.Reason)
        {
            case LinkCloseReason.Local:
                return 0;
            case LinkCloseReason.Timeout:
                return established ? StatusCode.TIMEOUT_DISCONNECT : StatusCode.EXCEPTION_ON_CONNECT;
            case LinkCloseReason.RemoteClosed:
                return StatusCode.DISCONNECT_BY_SERVER;
            case LinkCloseReason.Rejected:
                return info.RejectCode == WireKind.REJECT_SERVER_FULL
                    ? StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT
                    : StatusCode.EXCEPTION_ON_CONNECT;
            default:
                return established ? StatusCode.EXCEPTION : StatusCode.EXCEPTION_ON_CONNECT;
        }
    }

    private void HandleReceive(IRelayLink link, ReadOnlySpan<byte> data)
    {
        // Messages still queued from a dropped link must not reach the current session.
        if (link != m_Peer && link != m_RoomPeer)
            return;
        // Have the transport thread run once Service is done, so the acks for what came in leave in
        // this frame instead of at its next scheduled update.
        m_FlushPending = true;
        try
        {
            // Faults of the game's callbacks are caught deeper down, in Guard; the catch below is
            // for the message itself.
            ReceiveMessage(data, link == m_RoomPeer);
        }
        catch (ProtocolException e)
        {
            DebugReturn(DebugLevel.Error, "Dropped a message that could not be read: " + e.Message);
        }
    }

    /// <summary>Transport callbacks; they only run inside PollEvents, on the thread calling Service.</summary>
    private sealed class Listener : ITransportListener
    {
        private readonly RelayClient m_Owner;

        public Listener(RelayClient owner) => m_Owner = owner;

        public void OnConnected(IRelayLink link)
        {
            if (link == m_Owner.m_RoomPeer)
            {
                m_Owner.OnRoomLinkConnected();
                return;
            }
            if (link != m_Owner.m_Peer)
                return;
            // Set before the dispatch; from here on DisconnectCause treats a timeout as a lost
            // link, not a failed connect.
            m_Owner.m_LinkEstablished = true;
            m_Owner.Dispatch(StatusCode.CONNECT);
        }

        public void OnDisconnected(IRelayLink link, LinkClosed info) => m_Owner.HandleDisconnect(link, info);

        /// <summary>
        /// Only reported: the session ends through OnDisconnected, not through a socket error.
        /// </summary>
        public void OnError(string endPoint, string error) =>
            m_Owner.DebugReturn(DebugLevel.Warning, $"Socket error {error} with {endPoint}.");

        public void OnReceive(IRelayLink link, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery) =>
            m_Owner.HandleReceive(link, data);

        /// <summary>
        /// A client takes no incoming connections, so each request is turned down.
        /// </summary>
        public void OnConnectionRequest(IConnectionRequest request) => request.Reject(0);
    }
}
