/*
 * Keeps, per scene, the controller and the kill and spawn callbacks of NetworkHandlers; each is
 * null until set.
 */
using Tornvale.Core;

namespace Tornvale.Net;

/// <summary>The handlers' state for one scene.</summary>
internal sealed class NetworkHandlersState
{
    public MainController? MainController { get; set; }

    public NetworkHandlers.OnPlayerKillDelegate? OnPlayerKill { get; set; }

    public NetworkHandlers.OnPlayerSpawnDelegate? OnPlayerSpawn { get; set; }
}
