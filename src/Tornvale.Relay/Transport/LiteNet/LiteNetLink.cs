/*
 * Presents a LiteNetLib peer as a relay link, reading its state live from the peer;
 * LiteNetTransport's callbacks find the link again through the peer's tag.
 */
using LiteNetLib;

namespace Tornvale.Relay;

/// <summary>A LiteNetLib peer behind the seam; the peer's own tag points back here.</summary>
internal sealed class LiteNetLink : IRelayLink
{
    public LiteNetLink(NetPeer peer)
    {
        Peer = peer;
        peer.Tag = this;
    }

    public NetPeer Peer { get; }

    public int Id => Peer.Id;

    public object? Tag { get; set; }

    public bool IsConnected => Peer.ConnectionState == ConnectionState.Connected;

    public int RoundTripTime => Peer.RoundTripTime;

    public double MillisecondsSinceLastReceive => Peer.TimeSinceLastPacket;

    /// <summary>
    /// Unreliable goes out as Sequenced, so a late message is dropped instead of arriving out of
    /// order.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery) =>
        Peer.Send(data, channel, delivery == LinkDelivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
}
