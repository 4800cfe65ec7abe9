using Tornvale.Battle;
using Tornvale.Progression;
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

    // The practice records: experience at key 3 (a bot's number at 4); four skill bytes at 3 to 6 (a bot's number at 7).
    private const int EXPERIENCE_KEY = 3;
    private const int EXPERIENCE_BOT_KEY = 4;
    private const int FIRST_SKILL_KEY = 3;
    private const int SKILL_COUNT = 4;
    private const int SKILLS_BOT_KEY = 7;

    /// <summary>One point per level gained in a life: no skill, nor all of them together, can hold more.</summary>
    public const int MAX_SKILL_POINTS = PlayerController.LEVEL_COUNT - 1;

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
            || mode is < (byte)BattleType.PRACTICE or > (byte)BattleType.DUEL
            || !Fields.TryGet(table, COMMAND_KEY, out byte command)
            || !HasFieldsOf(mode, command, table)) return false;
        message = new BattleParamsMessage(mode, command, table);
        return true;
    }

    private static bool HasFieldsOf(byte mode, byte command, PropertyTable table)
    {
        if (IsCombo(mode, command)) return Fields.TryGet(table, STAGE_KEY, out byte stage) && stage <= ComboController.MAX_STAGE;
        if (mode != (byte)BattleType.PRACTICE) return true;
        return command switch
        {
            PracticeBattle.ID_EXPERIENCE => Fields.TryGetCount(table, EXPERIENCE_KEY, out _),
            PracticeBattle.ID_BOT_EXPERIENCE => Fields.TryGetCount(table, EXPERIENCE_KEY, out _) && IsBotAt(table, EXPERIENCE_BOT_KEY),
            PracticeBattle.ID_SKILLS => HasSkills(table),
            PracticeBattle.ID_BOT_SKILLS => HasSkills(table) && IsBotAt(table, SKILLS_BOT_KEY),
            _ => true,
        };
    }

    private static bool HasSkills(PropertyTable table)
    {
        int sum = 0;
        for (int i = 0; i < SKILL_COUNT; i++)
        {
            if (!Fields.TryGet(table, FIRST_SKILL_KEY + i, out byte points)) return false;
            sum += points;
        }
        return sum <= MAX_SKILL_POINTS;
    }

    private static bool IsBotAt(PropertyTable table, int key) => Fields.TryGet(table, key, out int id) && MessageLimits.IsBot(id);

    // The kill-streak banner of the two modes that relay combos.
    private static bool IsCombo(byte mode, byte command) =>
        (mode == (byte)BattleType.PRACTICE && command == PracticeBattle.ID_COMBO_MAKED)
        || (mode == (byte)BattleType.DEATHMATCH && command == DeathmatchBattle.ID_COMBO_MAKED);
}
