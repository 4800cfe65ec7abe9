using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A game message kind: its payload written as a table and read back with every field checked.</summary>
public interface IGameMessage<TSelf>
    where TSelf : struct, IGameMessage<TSelf>
{
    /// <summary>The kind byte at key 0 of the payload.</summary>
    static abstract byte Kind { get; }

    /// <summary>Reads a payload; false when a field is missing, of another type or out of range.</summary>
    static abstract bool TryRead(PropertyTable table, out TSelf message);

    /// <summary>Reads a payload against the receiver's limits; kinds without points or bounds read as without them.</summary>
    static virtual bool TryRead(PropertyTable table, in MessageLimits limits, out TSelf message) => TSelf.TryRead(table, out message);

    PropertyTable ToTable();
}
