using Tornvale.Battle;
using Tornvale.Relay;
using static Tornvale.Core.MainController;

namespace Tornvale.Net.Messages;

/// <summary>
/// A sub-message of one battle mode. The envelope (kind, mode), the mode's command byte and the fields
/// its commands carry are checked here; the mode takes them from <see cref="Table"/>, the payload itself.
/// </summary>
public readonly record struct BattleParamsMessage(byte Mode, byte Command, PropertyTable Table) : IGameMessage<BattleParamsMessage>
{
    public const int MODE_KEY = 1;
    public const int COMMAND_KEY = 2;
    public const int STAGE_KEY = 3;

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
            || !Fields.TryGet(table, COMMAND_KEY, out byte command)
            || (IsCombo(mode, command) && !Fields.TryGet(table, STAGE_KEY, out byte _))) return false;
        message = new BattleParamsMessage(mode, command, table);
        return true;
    }

    // The kill-streak banner is the one command that carries a field: its stage byte.
    private static bool IsCombo(byte mode, byte command) =>
        (mode == (byte)BattleType.PRACTICE && command == PracticeBattle.ID_COMBO_MAKED)
        || (mode == (byte)BattleType.DEATHMATCH && command == DeathmatchBattle.ID_COMBO_MAKED);
}
