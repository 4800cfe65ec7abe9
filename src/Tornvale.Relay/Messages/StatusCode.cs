/*
 * Defines the status numbers as compile-time constants: callers in other assemblies copy the
 * values when built, so changing one means rebuilding them too.
 */
namespace Tornvale.Relay;

/// <summary>Connection status notifications delivered through <see cref="RelayClient.OnStatusChanged"/>.</summary>
public static class StatusCode
{
    public const int EXCEPTION_ON_CONNECT = 1023;
    public const int CONNECT = 1024;
    public const int DISCONNECT = 1025;
    public const int EXCEPTION = 1026;
    public const int TIMEOUT_DISCONNECT = 1040;
    public const int DISCONNECT_BY_SERVER = 1041;
    public const int DISCONNECT_BY_SERVER_USER_LIMIT = 1042;
}
