/*
 * Tags an inbox entry with what the endpoint's next poll reports.
 */
namespace Tornvale.Relay;

internal enum InMemoryEventKind : byte
{
    Request,
    Connected,
    Disconnected,
    Receive,
}
