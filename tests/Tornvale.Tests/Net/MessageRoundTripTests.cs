/*
 * Sends the messages in one batch from the master and compares what the second client accepted
 * with tables written out by hand. The handler on the second client collects each accepted table
 * in heard; the expected list is built after the sends, because the controls entry needs the
 * position of the ship's body. The two lists are then matched kind by kind through Describe, which
 * turns a table into text that includes the value types. Last come a few checks that the receiver
 * also acted on the messages.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Net;

/// <summary>Every message kind written by its send operation and read back on another client, field by field and type by type.</summary>
public class MessageRoundTripTests
{
    [Fact]
    public void EveryKindArrivesWithItsFieldsAndTypes()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var master = c[0];
            var heard = new List<PropertyTable>();
            c[1].Main.NetworkGame.OnGameMessageAccepted += (_, _, data) => heard.Add(data);
            // Both clients need a template in the list, since the pickup messages below use index
            // 0.
            foreach (var x in c) x.Main.BonusList.Add(new BonusTemplate("health"));
            var net = master.Main.NetworkGame;
            var me = master.Main.Players[master.ActorNumber];
            var other = master.Main.Players[c[1].ActorNumber];
            relay.RunUntil(() => other.CanRespawn, "the other's properties arrive");

            var expected = new List<PropertyTable>();
            // The order matters: a ship must be spawned before its controls or damage can be sent,
            // and the bot is deleted only after its last use. These 14 sends make 15 messages, as
            // the damage also brings out a ship health message.
            master.With(() =>
            {
                net.SendSpawnPlayer(me, new Vector2(1.5f, -2f), 7);
                // The input (0, -45) is expected as bytes 191 and 45: its length is 45 and its
                // angle 270 degrees, which is 191.25 on a scale of 255 to the turn. The aim (30,
                // 0) gives 0 and 30.
                me.Entity!.MoveInputDirection = new Vector2(0f, -45f);
                me.Entity.AimDirection = new Vector2(30f, 0f);
                net.SendControls(me);
                net.SendAddBot(-101, "Vexa", 4);
                var bot = master.Main.Players[-101];
                net.SendSpawnPlayer(bot, Vector2.Zero, 8);
                net.SendBotControls(bot);
                net.SendDamage(bot, me, 10, 7);
                net.SendScore(me);
                net.SendKilledBy(null, other);
                net.SendSpawnBonus(0, new Vector2(2f, 3f), 9);
                net.SendApplyBonus(me, 9);
                net.SendFactoryChange(42);
                net.SendDelBot(-101);
                net.SendLike(true);
                net.SendBattleParams(BattleType.DEATHMATCH, new PropertyTable { [2] = (byte)9, [3] = (byte)2 });
            });
            // Read before the relay runs again, so the body still stands where SendControls found
            // it.
            var pos = me.Entity!.BodyPosition;
            expected.AddRange(
            [
                new() { [0] = NetworkController.ID_SPAWN_PLAYER, [1] = master.ActorNumber, [2] = new Vector2(1.5f, -2f), [3] = (short)7 },
                new()
                {
                    [0] = NetworkController.ID_CONTROLS, [1] = (short)7, [2] = (byte)191, [3] = (byte)45, [4] = (byte)0, [5] = (byte)30, [6] = pos.X, [7] = pos.Y,
                    [8] = 0f, [9] = 0f, [10] = 0f, [11] = (short)0, [12] = true,
                },
                new() { [0] = NetworkController.ID_ADD_BOT, [1] = -101, [2] = "Vexa", [3] = 4 },
                new() { [0] = NetworkController.ID_SPAWN_PLAYER, [1] = -101, [2] = Vector2.Zero, [3] = (short)8 },
                new()
                {
                    [0] = NetworkController.ID_BOT_CONTROLS, [1] = (short)8, [2] = (byte)0, [3] = (byte)0, [4] = (byte)0, [5] = (byte)0, [6] = 0f, [7] = 0f,
                    [8] = 0f, [9] = 0f, [10] = 0f, [11] = (short)0, [12] = false,
                },
                new() { [0] = NetworkController.ID_DAMAGE, [1] = (short)7, [2] = (short)10, [3] = -101 },
                // The master's word on the ship it saw hit.
                new() { [0] = NetworkController.ID_SHIP_HEALTH, [1] = (short)7, [2] = (short)90, [3] = (short)100, [4] = false, [5] = (short)1 },
                new() { [0] = NetworkController.ID_SCORE, [1] = master.ActorNumber, [2] = 0 },
                new() { [0] = NetworkController.ID_PLAYER_KILLED, [1] = -1, [2] = c[1].ActorNumber },
                new() { [0] = NetworkController.ID_SPAWN_BONUS, [1] = 0, [2] = new Vector2(2f, 3f), [3] = (short)9 },
                new() { [0] = NetworkController.ID_APPLY_BONUS, [1] = master.ActorNumber, [2] = (short)9, [3] = 0 },
                new() { [0] = NetworkController.ID_FACTORY_CHANGE, [1] = (short)42 },
                new() { [0] = NetworkController.ID_DEL_BOT, [1] = -101 },
                new() { [0] = NetworkController.ID_PLAYER_LIKE, [1] = true },
                new() { [0] = NetworkController.ID_BATTLE_PARAMS, [1] = (byte)BattleType.DEATHMATCH, [2] = (byte)9, [3] = (byte)2 },
            ]);
            relay.RunUntil(() => heard.Count >= expected.Count, "every message arrives", 20);

            // Reliable and unreliable messages travel on different channels: compare each kind in its own order.
            foreach (var group in expected.GroupBy(e => (byte)e[0]!))
            {
                var got = heard.Where(h => (byte)h[0]! == group.Key).ToList();
                // The counts are compared first because Zip stops at the shorter list and would
                // hide a missing or surplus message. On failure the text shows what did arrive.
                Assert.True(group.Count() == got.Count, "kind " + group.Key + ": " + string.Join(" / ", got.Select(Describe)));
                foreach (var (want, have) in group.Zip(got)) Assert.Equal(Describe(want), Describe(have));
            }

            // The receiver applied what it believes: the master's ship and a bot that came and went.
            Assert.Equal((short)7, c[1].Main.Players[master.ActorNumber].Entity!.Id);
            Assert.False(c[1].Main.Players.ContainsKey(-101));
            Assert.Equal(42, c[1].Main.IdFactory);
        }
    }

    /// <summary>
    /// Sorts by key, so the order of writing does not count here, and puts the type beside the
    /// value: Int16=7 and Int32=7 differ. A null value would throw.
    /// </summary>
    private static string Describe(PropertyTable t) =>
        string.Join(";", t.OrderBy(e => (int)e.Key).Select(e => e.Key + ":" + e.Value!.GetType().Name + "=" + e.Value));
}
