namespace Tornvale.Relay;

internal enum LinkCloseReason : byte
{
    /// <summary>This side closed the link.</summary>
    Local,

    /// <summary>Nothing was heard for the disconnect timeout (or the connect was never answered).</summary>
    Timeout,

    /// <summary>The other side closed the link.</summary>
    RemoteClosed,

    /// <summary>The server refused the connect; see <see cref="LinkClosed.RejectCode"/>.</summary>
    Rejected,

    Failed,
}
