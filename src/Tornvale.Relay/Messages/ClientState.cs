/*
 * Names the stages of a client's connection; Disconnected is 0, the default.
 */
namespace Tornvale.Relay;

public enum ClientState
{
    Disconnected,
    ConnectingToMaster,
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}
