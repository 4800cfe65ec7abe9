using System.Net;
using System.Net.Sockets;
using LiteNetLib;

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
                SetState(ClientState.ConnectedToMaster);
                break;
            case StatusCode.DISCONNECT:
                ForgetRoom();
                m_Peer = null;
                SetState(ClientState.Disconnected);
                break;
        }
    }

    private void HandleDisconnect(NetPeer peer, DisconnectInfo info)
    {
        if (peer != m_Peer)
            return;
        var cause = DisconnectCause(info);
        if (cause != 0)
        {
            DebugReturn(DebugLevel.Warning, $"Link to {MasterServerAddress} closed: {info.Reason} {info.SocketErrorCode}.");
            Dispatch(cause);
        }
        Dispatch(StatusCode.DISCONNECT);
    }

    /// <summary>The status that explains why the link closed, or 0 when we closed it ourselves.</summary>
    private int DisconnectCause(DisconnectInfo info)
    {
        switch (info.Reason)
        {
            case DisconnectReason.DisconnectPeerCalled:
                return 0;
            case DisconnectReason.Timeout:
                return m_LinkEstablished ? StatusCode.TIMEOUT_DISCONNECT : StatusCode.EXCEPTION_ON_CONNECT;
            case DisconnectReason.RemoteConnectionClose:
                return StatusCode.DISCONNECT_BY_SERVER;
            case DisconnectReason.ConnectionRejected:
                var full = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
                    && info.AdditionalData.PeekByte() == WireKind.REJECT_SERVER_FULL;
                return full ? StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT : StatusCode.EXCEPTION_ON_CONNECT;
            default:
                return m_LinkEstablished ? StatusCode.EXCEPTION : StatusCode.EXCEPTION_ON_CONNECT;
        }
    }

    private void HandleReceive(NetPeer peer, NetPacketReader reader)
    {
        if (peer != m_Peer)
            return;
        // Have the transport thread run once Service is done, so the acks for what came in leave in
        // this frame instead of at its next scheduled update.
        m_FlushPending = true;
        try
        {
            ReceiveMessage(reader.GetRemainingBytesSpan());
        }
        catch (ProtocolException e)
        {
            DebugReturn(DebugLevel.Error, "Dropped a message that could not be read: " + e.Message);
        }
    }

    /// <summary>Transport callbacks; they only run inside PollEvents, on the thread calling Service.</summary>
    private sealed class Listener : INetEventListener
    {
        private readonly RelayClient m_Owner;

        public Listener(RelayClient owner) => m_Owner = owner;

        public void OnPeerConnected(NetPeer peer)
        {
            if (peer != m_Owner.m_Peer)
                return;
            m_Owner.m_LinkEstablished = true;
            m_Owner.Dispatch(StatusCode.CONNECT);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => m_Owner.HandleDisconnect(peer, disconnectInfo);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            m_Owner.DebugReturn(DebugLevel.Warning, $"Socket error {socketError} with {endPoint}.");

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            m_Owner.HandleReceive(peer, reader);

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }
    }
}
