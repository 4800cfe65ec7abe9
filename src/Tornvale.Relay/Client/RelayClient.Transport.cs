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
                ForgetRoom();
                m_Peer = null;
                SetState(ClientState.Disconnected);
                break;
        }
    }

    private void HandleDisconnect(IRelayLink link, LinkClosed info)
    {
        if (link != m_Peer)
            return;
        var cause = DisconnectCause(info);
        if (cause != 0)
        {
            DebugReturn(DebugLevel.Warning, $"Link to {MasterServerAddress} closed: {info.ReasonName} {info.ErrorName}.");
            NoteFailure(cause, info);
            Dispatch(cause);
        }
        Dispatch(StatusCode.DISCONNECT);
    }

    /// <summary>The status that explains why the link closed, or 0 when we closed it ourselves.</summary>
    private int DisconnectCause(LinkClosed info)
    {
        switch (info.Reason)
        {
            case LinkCloseReason.Local:
                return 0;
            case LinkCloseReason.Timeout:
                return m_LinkEstablished ? StatusCode.TIMEOUT_DISCONNECT : StatusCode.EXCEPTION_ON_CONNECT;
            case LinkCloseReason.RemoteClosed:
                return StatusCode.DISCONNECT_BY_SERVER;
            case LinkCloseReason.Rejected:
                return info.RejectCode == WireKind.REJECT_SERVER_FULL
                    ? StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT
                    : StatusCode.EXCEPTION_ON_CONNECT;
            default:
                return m_LinkEstablished ? StatusCode.EXCEPTION : StatusCode.EXCEPTION_ON_CONNECT;
        }
    }

    private void HandleReceive(IRelayLink link, ReadOnlySpan<byte> data)
    {
        if (link != m_Peer)
            return;
        // Have the transport thread run once Service is done, so the acks for what came in leave in
        // this frame instead of at its next scheduled update.
        m_FlushPending = true;
        try
        {
            ReceiveMessage(data);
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
            if (link != m_Owner.m_Peer)
                return;
            m_Owner.m_LinkEstablished = true;
            m_Owner.Dispatch(StatusCode.CONNECT);
        }

        public void OnDisconnected(IRelayLink link, LinkClosed info) => m_Owner.HandleDisconnect(link, info);

        public void OnError(string endPoint, string error) =>
            m_Owner.DebugReturn(DebugLevel.Warning, $"Socket error {error} with {endPoint}.");

        public void OnReceive(IRelayLink link, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery) =>
            m_Owner.HandleReceive(link, data);

        public void OnConnectionRequest(IConnectionRequest request) => request.Reject(0);
    }
}
