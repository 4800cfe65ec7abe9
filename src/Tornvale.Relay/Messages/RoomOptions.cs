namespace Tornvale.Relay;

public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; set; }

    public PropertyTable? CustomRoomProperties { get; set; }

    /// <summary>The room properties that join-random may match on.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; set; }

    /// <summary>Null or empty: the default lobby.</summary>
    public string? Lobby { get; set; }

    /// <summary>Kept for the record; actors are removed as soon as they leave.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>Milliseconds an empty room stays open; 0 closes it at once.</summary>
    public int EmptyRoomTtl { get; set; }

    /// <summary>Nothing is cached on the server, so this has no effect beyond the record.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
}
