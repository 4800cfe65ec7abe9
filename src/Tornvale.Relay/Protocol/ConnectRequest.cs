using System.Net;

namespace Tornvale.Relay;

/// <summary>What a connecting peer says, and where it connects from, as the lobby and every shard read it.</summary>
internal static class ConnectRequest
{
    /// <summary>
    /// The application ("id/version") of a connect payload; false with the reject reason and why when it is of
    /// another protocol version or unreadable.
    /// </summary>
    public static bool TryReadApp(ReadOnlySpan<byte> data, out string app, out byte rejectReason, out string why)
    {
        app = "";
        try
        {
            var reader = new ValueReader(data);
            if (reader.ReadByte() is var version && version != WireKind.PROTOCOL_VERSION)
            {
                rejectReason = WireKind.REJECT_PROTOCOL_VERSION;
                why = $"protocol version {version}, this server speaks {WireKind.PROTOCOL_VERSION}";
                return false;
            }
            var appId = reader.ReadString();
            var appVersion = reader.ReadString();
            if (string.IsNullOrEmpty(appId) || appVersion == null)
                throw new ProtocolException("No application id.");
            app = appId + "/" + appVersion;
            rejectReason = 0;
            why = "";
            return true;
        }
        catch (ProtocolException e)
        {
            rejectReason = WireKind.REJECT_BAD_REQUEST;
            why = e.Message;
            return false;
        }
    }

    /// <summary>The IP address a remote "host:port" counts against for the per-address cap; null when exempt (loopback) or unreadable.</summary>
    public static string? CountedAddress(string remote, bool exemptLoopback)
    {
        var colon = remote.LastIndexOf(':');
        var host = colon > 0 ? remote[..colon].Trim('[', ']') : remote;
        if (!IPAddress.TryParse(host, out var ip) || (exemptLoopback && IPAddress.IsLoopback(ip)))
            return null;
        return ip.ToString();
    }
}
