/*
 * Wraps a LiteNetLib connection request, so that the relay can read its payload and accept or
 * refuse it without using library types.
 */
using LiteNetLib;

namespace Tornvale.Relay;

internal sealed class LiteNetConnectionRequest : IConnectionRequest
{
    private readonly ConnectionRequest m_Request;

    public LiteNetConnectionRequest(ConnectionRequest request) => m_Request = request;

    public ReadOnlySpan<byte> Data => m_Request.Data.GetRemainingBytesSpan();

    public string RemoteAddress => m_Request.RemoteEndPoint.ToString();

    public IRelayLink Accept() => new LiteNetLink(m_Request.Accept());

    public void Reject(byte reason)
    {
        // Zero is sent as no payload, which LiteNetTransport reads back as code 0.
        if (reason == 0)
            m_Request.Reject();
        else
            m_Request.Reject([reason]);
    }
}
