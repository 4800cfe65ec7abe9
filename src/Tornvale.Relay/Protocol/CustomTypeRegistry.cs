namespace Tornvale.Relay;

/// <summary>
/// Custom value types known to one client (or server), each under a one-byte code.
/// An instance, never a global: several clients in one process keep their own.
/// </summary>
public sealed class CustomTypeRegistry
{
    private readonly Dictionary<byte, CustomTypeEntry> m_ByCode = new();
    private readonly Dictionary<Type, CustomTypeEntry> m_ByType = new();

    public int Count => m_ByCode.Count;

    /// <summary>Registers a type; false when the code or the type is already taken.</summary>
    public bool Register(byte code, Type type, Func<object, byte[]> serialize, Func<byte[], object> deserialize)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentNullException.ThrowIfNull(deserialize);
        if (m_ByCode.ContainsKey(code) || m_ByType.ContainsKey(type))
            return false;
        var entry = new CustomTypeEntry(code, type, serialize, deserialize);
        m_ByCode.Add(code, entry);
        m_ByType.Add(type, entry);
        return true;
    }

    public bool IsRegistered(byte code) => m_ByCode.ContainsKey(code);

    public bool IsRegistered(Type type) => m_ByType.ContainsKey(type);

    internal bool TryGet(byte code, out CustomTypeEntry entry) => m_ByCode.TryGetValue(code, out entry!);

    internal bool TryGet(Type type, out CustomTypeEntry entry) => m_ByType.TryGetValue(type, out entry!);
}
