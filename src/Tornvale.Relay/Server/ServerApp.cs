namespace Tornvale.Relay;

/// <summary>The rooms of one application id and version; clients of different apps never meet.</summary>
internal sealed class ServerApp
{
    private readonly Dictionary<string, ServerRoom> m_ByName = new(StringComparer.Ordinal);
    private int m_NextRoomId = 1;

    public ServerApp(string key) => Key = key;

    public string Key { get; }

    /// <summary>In creation order, so join-random fills the oldest room first.</summary>
    public List<ServerRoom> Rooms { get; } = new();

    public ServerRoom? Find(string name) => m_ByName.TryGetValue(name, out var room) ? room : null;

    public string NextRoomName()
    {
        string name;
        do
            name = "room-" + m_NextRoomId++;
        while (m_ByName.ContainsKey(name));
        return name;
    }

    public void Add(ServerRoom room)
    {
        Rooms.Add(room);
        m_ByName.Add(room.Name, room);
    }

    public void Remove(ServerRoom room)
    {
        Rooms.Remove(room);
        m_ByName.Remove(room.Name);
    }
}
