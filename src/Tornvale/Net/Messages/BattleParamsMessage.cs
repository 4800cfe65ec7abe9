using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>
/// A sub-message of one battle mode. The envelope (kind, mode) and the mode's command byte are checked
/// here; the mode reads its own further keys from <see cref="Table"/>, which is the payload itself.
/// </summary>
public readonly record struct BattleParamsMessage(byte Mode, byte Command, PropertyTable Table) : IGameMessage<BattleParamsMessage>
{
    public const int MODE_KEY = 1;
    public const int COMMAND_KEY = 2;

    public static byte Kind => NetworkController.ID_BATTLE_PARAMS;

    /// <summary>Writes the envelope into the mode's own table (its keys keep their place) and reads it as a message.</summary>
    public static bool TryWrap(byte mode, PropertyTable data, out BattleParamsMessage message)
    {
        data[Fields.KIND_KEY] = Kind;
        data[MODE_KEY] = mode;
        return TryRead(data, out message);
    }

    public PropertyTable ToTable() => Table;

    public static bool TryRead(PropertyTable table, out BattleParamsMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGet(table, MODE_KEY, out byte mode)
            || !Fields.TryGet(table, COMMAND_KEY, out byte command)) return false;
        message = new BattleParamsMessage(mode, command, table);
        return true;
    }
}
