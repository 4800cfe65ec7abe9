using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Tornvale.Relay;

/// <summary>
/// The transport keeps its UDP socket private, but a loop that drives it in manual mode has to sleep
/// until a datagram arrives rather than poll on a timer. Null when this version of the transport
/// names the field differently; callers then fall back to short timed waits.
/// </summary>
internal static class TransportSocket
{
    private static readonly FieldInfo? s_Field = FindField();

    public static Socket? Of(NetManager net) => s_Field?.GetValue(net) as Socket;

    private static FieldInfo? FindField()
    {
        for (var type = typeof(NetManager); type != null; type = type.BaseType)
        {
            var field = type.GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);
            if (field != null && field.FieldType == typeof(Socket))
                return field;
        }
        return null;
    }
}
