/*
 * Checks message tables directly, without clients or a relay. Most of it rests on s_Cases, which
 * holds for each kind a sample message, its writer, the table it must give and its reader. The
 * theories take a case by name, compare the written table with the expected one, then clone the
 * expected table, spoil one field and look for null from the reader. The remaining tests build
 * their own tables for battle commands, motion fields, arena limits and the checks that need more
 * than one value. The cases are static and shared, so a test must change a clone and never
 * Expected itself.
 */
using System.Numerics;
using Tornvale.Net;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale.Tests.Net;

/// <summary>
/// Each message kind's table, key by key and type by type as receivers already read it, and its checked
/// reader: a missing or retyped field, a wrong kind or a non-finite position reads as nothing.
/// </summary>
public class MessageTableTests
{
    /// <summary>
    /// Read gives null when the table is refused, otherwise a boxed value that compares with the
    /// message. OwnKeys are the keys the reader cannot do without; an optional key must be left out
    /// of them, or the test that removes and retypes fields fails.
    /// </summary>
    private sealed record Case(object Message, Func<PropertyTable> Write, PropertyTable Expected, Func<PropertyTable, object?> Read, int[] OwnKeys);

    /// <summary>
    /// Static fields are set from top to bottom, so this one has to stay above s_Moving and
    /// s_Cases, which are built from it.
    /// </summary>
    private static readonly ShipSticks s_Sticks = new(7, 191, 45, 0, 30, new Vector2(0.25f, -1f));

    /// <summary>
    /// Controls and bot controls share this layout and differ only in key 0. Each call builds a new
    /// table, which the caller may alter.
    /// </summary>
    private static PropertyTable SticksTable(byte kind) => new()
    {
        [0] = kind, [1] = (short)7, [2] = (byte)191, [3] = (byte)45, [4] = (byte)0, [5] = (byte)30, [6] = 0.25f, [7] = -1f,
    };

    private static readonly int[] s_SticksKeys = [0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>
    /// HasMotion has no key of its own: without it the table ends at key 7, with it keys 8 to 12
    /// follow.
    /// </summary>
    private static readonly ShipSticks s_Moving = s_Sticks with
    {
        HasMotion = true, Velocity = new Vector2(1.25f, -0.5f), Speed = 1.5f, DelayMs = 48, Firing = true,
    };

    private static PropertyTable MovingTable(byte kind)
    {
        // The motion keys are added after the others because Describe keeps the table's order, and
        // the writer is compared with this table as it stands.
        var table = SticksTable(kind);
        (table[8], table[9], table[10], table[11], table[12]) = (1.25f, -0.5f, 1.5f, (short)48, true);
        return table;
    }

    /// <summary>
    /// The sample is command 9 of mode 2. Its key 3 is not among the case's OwnKeys, so the field
    /// test neither removes nor retypes it. This also runs while s_Cases is being built, where a
    /// failed assertion would stop the whole class from initialising. The case's writer calls it
    /// again each time, since ToTable writes into the table it wraps.
    /// </summary>
    private static BattleParamsMessage Params()
    {
        Assert.True(BattleParamsMessage.TryWrap(2, new PropertyTable { [2] = (byte)9, [3] = (byte)2 }, out var message));
        return message;
    }

    /// <summary>
    /// The kinds and field types are written as literals, so a renumbered kind or a changed type
    /// fails here instead of carrying the expectation along with it. Use Of where every key is
    /// required, and a Case written in full where some key is not.
    /// </summary>
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["spawn player"] = Of(new SpawnPlayerMessage(5, new Vector2(1.5f, -2f), 7),
            new() { [0] = (byte)1, [1] = 5, [2] = new Vector2(1.5f, -2f), [3] = (short)7 },
            t => SpawnPlayerMessage.TryRead(t, out var m) ? m : null),
        ["controls"] = Of(new ControlsMessage(s_Sticks), SticksTable(2),
            t => ControlsMessage.TryRead(t, out var m) ? m : null),
        ["damage"] = Of(new DamageMessage(7, 10, -101),
            new() { [0] = (byte)3, [1] = (short)7, [2] = (short)10, [3] = -101 },
            t => DamageMessage.TryRead(t, out var m) ? m : null),
        ["score"] = Of(new ScoreMessage(5, 3),
            new() { [0] = (byte)4, [1] = 5, [2] = 3 },
            t => ScoreMessage.TryRead(t, out var m) ? m : null),
        ["del bot"] = Of(new DelBotMessage(-101),
            new() { [0] = (byte)5, [1] = -101 },
            t => DelBotMessage.TryRead(t, out var m) ? m : null),
        ["spawn bonus"] = Of(new SpawnBonusMessage(0, new Vector2(2f, 3f), 9),
            new() { [0] = (byte)6, [1] = 0, [2] = new Vector2(2f, 3f), [3] = (short)9 },
            t => SpawnBonusMessage.TryRead(t, out var m) ? m : null),
        // How long ago the master applied it is optional: an older master does not send it.
        ["apply bonus"] = new Case(new ApplyBonusMessage(5, 9, 40), new ApplyBonusMessage(5, 9, 40).ToTable,
            new() { [0] = (byte)7, [1] = 5, [2] = (short)9, [3] = 40 },
            t => ApplyBonusMessage.TryRead(t, out var m) ? m : null, [0, 1, 2]),
        ["factory change"] = Of(new FactoryChangeMessage(42),
            new() { [0] = (byte)8, [1] = (short)42 },
            t => FactoryChangeMessage.TryRead(t, out var m) ? m : null),
        ["player killed"] = Of(new PlayerKilledMessage(-1, 6),
            new() { [0] = (byte)9, [1] = -1, [2] = 6 },
            t => PlayerKilledMessage.TryRead(t, out var m) ? m : null),
        ["add bot"] = Of(new AddBotMessage(-101, "Vexa", 4),
            new() { [0] = (byte)10, [1] = -101, [2] = "Vexa", [3] = 4 },
            t => AddBotMessage.TryRead(t, out var m) ? m : null),
        ["bot controls"] = Of(new BotControlsMessage(s_Sticks), SticksTable(11),
            t => BotControlsMessage.TryRead(t, out var m) ? m : null),
        ["ship health"] = Of(new ShipHealthMessage(7, 60, 150, true, 3),
            new() { [0] = (byte)14, [1] = (short)7, [2] = (short)60, [3] = (short)150, [4] = true, [5] = (short)3 },
            t => ShipHealthMessage.TryRead(t, out var m) ? m : null),
        ["player like"] = Of(new PlayerLikeMessage(true),
            new() { [0] = (byte)12, [1] = true },
            t => PlayerLikeMessage.TryRead(t, out var m) ? m : null),
        // The mode's own keys come first: the envelope is written into the mode's table.
        ["battle params"] = new Case(Params(), () => Params().ToTable(),
            new() { [2] = (byte)9, [3] = (byte)2, [0] = (byte)13, [1] = (byte)2 },
            t => BattleParamsMessage.TryRead(t, out var m) ? (m.Mode, m.Command) : null, [0, 1, 2]),
    };

    /// <summary>
    /// Takes all the expected keys as OwnKeys, so it suits only messages without optional fields.
    /// The keys must be ints, as the cast unboxes them.
    /// </summary>
    private static Case Of<T>(T message, PropertyTable expected, Func<PropertyTable, object?> read)
        where T : struct, IGameMessage<T> =>
        new(message, message.ToTable, expected, read, [.. expected.Keys.Cast<int>()]);

    /// <summary>
    /// The theories get names and look the case up themselves; a new entry in s_Cases joins both of
    /// them without further change.
    /// </summary>
    public static TheoryData<string> Kinds => [.. s_Cases.Keys];

    [Fact]
    public void EveryKindHasACase()
    {
        // The sorted list must be exactly 1 to 14, so a missing kind fails and so does a second
        // case for the same one. Sorting is needed because ship health, 14, stands before player
        // like, 12. A new kind means raising this 14 and the one in the wrap-around of the field
        // test below.
        var kinds = s_Cases.Values.Select(c => (byte)c.Expected[0]!).Order();
        Assert.Equal(Enumerable.Range(1, 14).Select(k => (byte)k), kinds);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheTableHasTheKeysAndTypesReceiversRead(string kind)
    {
        var c = s_Cases[kind];
        var written = c.Write();
        // The text comes first because a mismatch then shows the key and type at fault; the bytes
        // below settle that both tables serialise alike.
        Assert.Equal(Describe(c.Expected), Describe(written));
        var types = new CustomTypeRegistry();
        CustomTypes.Register(types);
        Assert.Equal(PropertyCodec.Serialize(c.Expected, types), PropertyCodec.Serialize(written, types));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheReaderTakesTheTableBackAndRefusesAnyMissingOrRetypedField(string kind)
    {
        var c = s_Cases[kind];
        // The battle params reader gives back only mode and command, so the message is cut down to
        // the same pair before comparing.
        var expected = c.Message is BattleParamsMessage p ? (object)(p.Mode, p.Command) : c.Message;
        Assert.Equal(expected, c.Read(c.Expected));
        // Each key is spoilt in two ways, on a fresh clone each time, so that a refusal can come
        // only from that one change.
        foreach (int key in c.OwnKeys)
        {
            var missing = c.Expected.Clone();
            missing.Remove(key);
            Assert.Null(c.Read(missing));
            var retyped = c.Expected.Clone();
            // The value stays the same where it can: (short)7 becomes the int 7, which the reader
            // must still refuse.
            retyped[key] = Retyped(retyped[key]!);
            Assert.Null(c.Read(retyped));
        }
        var otherKind = c.Expected.Clone();
        // Moves to the next kind and wraps at the end: 2 becomes 3, and 14 becomes 14 % 14 + 1 =
        // 1. The result is always another kind from 1 to 14, so the reader has to refuse a valid
        // number that is not its own.
        otherKind[0] = (byte)((byte)otherKind[0]! % 14 + 1);
        Assert.Null(c.Read(otherKind));
    }

    [Theory]
    [InlineData("controls", 6, float.NaN)]
    [InlineData("controls", 7, float.PositiveInfinity)]
    [InlineData("bot controls", 6, float.NegativeInfinity)]
    [InlineData("bot controls", 7, float.NaN)]
    public void SticksWithAPositionThatIsNotANumberAreRefused(string kind, int key, float value)
    {
        var c = s_Cases[kind];
        var table = c.Expected.Clone();
        // NaN compares false with everything, so a reader that only asked whether the position is
        // beyond the limit would let it through.
        table[key] = value;
        Assert.Null(c.Read(table));
    }

    [Theory]
    [InlineData(1, 3, null, false)]       // practice's combo banner without its stage
    [InlineData(1, 3, 2, false)]          // ... with an int stage
    [InlineData(1, 3, (byte)2, true)]
    [InlineData(2, 2, null, false)]       // deathmatch's combo banner
    [InlineData(2, 2, (byte)2, true)]
    [InlineData(2, 3, null, true)]        // another command of deathmatch carries nothing
    [InlineData(1, 1, null, true)]        // practice's start
    public void A_battle_command_reads_only_with_the_fields_it_carries(byte mode, byte command, object? stage, bool reads)
    {
        var table = new PropertyTable { [0] = (byte)13, [1] = mode, [2] = command };
        // Null means that key 3 is left out altogether, not that a null is stored. The rows with 2
        // and (byte)2 differ only in type.
        if (stage != null) table[3] = stage;
        Assert.Equal(reads, BattleParamsMessage.TryRead(table, out _));
    }

    /// <summary>
    /// Each row replaces one field of a valid case, so the outcome depends on that field alone. The
    /// bound of 50 applies to the length of the vector and not to each axis: (-40, -40) is about
    /// 56.6 long and is refused, though neither part passes 50. Numbers from -101 down are bots and
    /// those from 1 up are humans; -1 reads as a damage source but not as a player to spawn.
    /// </summary>
    public static TheoryData<string, int, object?, bool> OutOfRange => new()
    {
        { "add bot", 2, null, false },
        { "add bot", 2, "ab", false },                        // under three characters
        { "add bot", 2, new string('n', 17), false },
        { "add bot", 2, "  Vexa  ", true },                   // trimmed
        { "add bot", 2, "Ve\u0007xa", false },               // a control character
        { "add bot", 2, "<b>Vexa</b>", true },                // plain text: drawn as it stands, never as markup
        { "add bot", 1, -100, false },                        // above the bots' numbers
        { "add bot", 1, 5, false },                           // a human's number
        { "add bot", 3, -1, false },
        { "del bot", 1, 3, false },
        { "del bot", 1, -102, true },
        { "spawn player", 1, 0, false },
        { "spawn player", 1, -1, false },
        { "spawn player", 1, -101, true },
        { "spawn player", 2, new Vector2(0f, 50f), true },     // twice the default base radius
        { "spawn player", 2, new Vector2(0f, 50.01f), false },
        { "spawn player", 2, new Vector2(1e6f, 0f), false },
        { "spawn player", 2, new Vector2(float.NaN, 0f), false },
        { "spawn bonus", 1, -1, false },
        { "spawn bonus", 2, new Vector2(-40f, -40f), false },
        { "controls", 6, 51f, false },
        { "bot controls", 7, -51f, false },
        { "damage", 2, (short)-1, false },
        { "damage", 3, 0, false },
        { "damage", 3, -1, true },
        { "score", 1, 0, false },
        { "score", 2, -1, false },
        { "apply bonus", 1, -7, false },
        { "player killed", 1, -2, false },
        { "player killed", 2, -1, false },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_field_outside_its_range_is_refused(string kind, int key, object? value, bool reads)
    {
        var c = s_Cases[kind];
        var table = c.Expected.Clone();
        // Unlike the battle command test, null is stored here as the value, so the key is present
        // but empty.
        table[key] = value;
        Assert.Equal(reads, c.Read(table) != null);
    }

    [Fact]
    public void Points_are_bounded_by_twice_the_receivers_arena()
    {
        // The length 31 lies within 2 x 25 = 50 and beyond 2 x 15 = 30, so the same table reads or
        // not by the receiver's limits alone.
        var table = new SpawnPlayerMessage(5, new Vector2(0f, 31f), 7).ToTable();
        Assert.True(SpawnPlayerMessage.TryRead(table, new MessageLimits(25f), out _));
        Assert.False(SpawnPlayerMessage.TryRead(table, new MessageLimits(15f), out _));
        Assert.False(ControlsMessage.TryRead(new ControlsMessage(s_Sticks with { Position = new Vector2(31f, 0f) }).ToTable(), new MessageLimits(15f), out _));
    }

    [Theory]
    [InlineData(1, 4, new object[] { (byte)10, (byte)9, (byte)5, (byte)5 }, true)]      // 29 points: a whole life of levels
    [InlineData(1, 4, new object[] { (byte)10, (byte)10, (byte)5, (byte)5 }, false)]    // 30
    [InlineData(1, 4, new object[] { (byte)255, (byte)0, (byte)0, (byte)0 }, false)]
    [InlineData(1, 4, new object[] { (byte)1, (byte)1, (byte)1 }, false)]               // one skill short
    [InlineData(1, 6, new object[] { (byte)1, (byte)1, (byte)1, (byte)1, -101 }, true)] // a bot's skills name the bot
    [InlineData(1, 6, new object[] { (byte)1, (byte)1, (byte)1, (byte)1, 3 }, false)]   // ... never a human
    [InlineData(1, 5, new object[] { 400 }, true)]
    [InlineData(1, 5, new object[] { -1 }, false)]
    [InlineData(1, 7, new object[] { 400, -101 }, true)]
    [InlineData(1, 7, new object[] { 400, 2 }, false)]
    [InlineData(1, 3, new object[] { (byte)8 }, true)]                                  // the highest streak stage
    [InlineData(2, 2, new object[] { (byte)9 }, false)]
    [InlineData(0, 1, new object[0], false)]                                            // no mode
    [InlineData(4, 1, new object[0], false)]
    [InlineData(3, 2, new object[0], true)]                                             // the duel's countdown
    public void A_battle_command_reads_only_with_its_fields_in_range(byte mode, byte command, object[] fields, bool reads)
    {
        var table = new PropertyTable { [0] = (byte)13, [1] = mode, [2] = command };
        // The fields take the keys from 3 on in their order. Four skills fill keys 3 to 6 and a
        // bot's number follows at 7, while for command 7 the number comes at key 4; a row with
        // three skills leaves key 6 missing.
        for (int i = 0; i < fields.Length; i++) table[3 + i] = fields[i];
        Assert.Equal(reads, BattleParamsMessage.TryRead(table, out _));
    }

    [Theory]
    [InlineData((byte)2)]
    [InlineData((byte)11)]
    public void ReportsWithMotionCarryItAndReadTheOldWayWhenAnyMotionKeyIsMissingOrWrong(byte kind)
    {
        // Both kinds carry the same sticks, and ShipSticks.TryRead is told which kind to expect.
        var written = kind == 2 ? new ControlsMessage(s_Moving).ToTable() : new BotControlsMessage(s_Moving).ToTable();
        Assert.Equal(Describe(MovingTable(kind)), Describe(written));
        Assert.True(ShipSticks.TryRead(written, kind, out var read));
        Assert.Equal(s_Moving, read);

        // Collects 14 tables, each with one fault in the motion part: five keys, each missing once
        // and retyped once, and four values of the right type that are not finite or are negative.
        var spoilt = new List<PropertyTable>();
        foreach (int key in new[] { 8, 9, 10, 11, 12 })
        {
            var missing = MovingTable(kind);
            missing.Remove(key);
            var retyped = MovingTable(kind);
            retyped[key] = Retyped(retyped[key]!);
            spoilt.Add(missing);
            spoilt.Add(retyped);
        }
        foreach (var (key, value) in new (int, object)[] { (8, float.NaN), (9, float.PositiveInfinity), (10, -1f), (11, (short)-5) })
        {
            var wrong = MovingTable(kind);
            wrong[key] = value;
            spoilt.Add(wrong);
        }
        foreach (var table in spoilt)
        {
            Assert.True(ShipSticks.TryRead(table, kind, out var old));
            // Motion counts as a whole or not at all. With only the delay at -5, the good velocity
            // and speed are dropped too, and the result equals s_Sticks without motion. A bad
            // position at key 6 or 7, by contrast, refuses the whole report.
            Assert.Equal(s_Sticks, old);
        }
    }

    /// <summary>
    /// Both ends are allowed: 0 and the full ceiling read, and one point above it does not.
    /// </summary>
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)] // more health than its ceiling
    [InlineData(10, 0, false)]
    public void TheMastersHealthWordReadsOnlyWithinItsCeiling(short health, short max, bool reads) =>
        Assert.Equal(reads, ShipHealthMessage.TryRead(new ShipHealthMessage(1, health, max, false, 0).ToTable(), out _));

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void APickupAtAPointThatIsNotANumberIsRefused(float x, float y)
    {
        // ToTable writes the point as it is, so the refusal has to come from the reader.
        var table = new SpawnBonusMessage(0, new Vector2(x, y), 9).ToTable();
        Assert.False(SpawnBonusMessage.TryRead(table, out _));
    }

    /// <summary>
    /// The reader already refuses a negative index, but the upper bound depends on how long the
    /// receiver's list is, so it is asked for separately. With 3 entries the indexes 0 to 2 are
    /// valid; an empty list has none.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, false)]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    public void APickupIndexMustNameOneOfTheList(int index, int count, bool names) =>
        Assert.Equal(names, new SpawnBonusMessage(index, Vector2.Zero, 1).NamesPickupOf(count));

    [Fact]
    public void TheDamageSourceReadsAloneAndOnlyAsAnInt()
    {
        // Ship 1, amount 2 and source 5 are all different, so taking the wrong key would show in
        // the result.
        Assert.True(DamageMessage.TryReadSource(new DamageMessage(1, 2, 5).ToTable(), out int source));
        Assert.Equal(5, source);
        Assert.False(DamageMessage.TryReadSource(new PropertyTable { [3] = (short)5 }, out _));
        Assert.False(DamageMessage.TryReadSource(new PropertyTable(), out _));
    }

    /// <summary>
    /// Changes the type and keeps the value where the new type can hold it, so a reader that
    /// converts instead of checking the type is caught. Numbers are only widened, and a vector gets
    /// a third part of 0.
    /// </summary>
    private static object Retyped(object value) => value switch
    {
        byte b => (int)b,
        short s => (int)s,
        int i => (long)i,
        float f => (double)f,
        bool b => b ? (byte)1 : (byte)0,
        string => 1,
        Vector2 v => new Vector3(v, 0f),
        _ => "other",
    };

    /// <summary>
    /// Keeps the table's own order, so the order of writing counts: battle params must give keys 2,
    /// 3, 0, 1. A null value would throw.
    /// </summary>
    private static string Describe(PropertyTable t) =>
        string.Join(";", t.Select(e => e.Key + ":" + e.Value!.GetType().Name + "=" + e.Value));
}
