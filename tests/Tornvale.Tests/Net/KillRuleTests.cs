/*
 * Plays one damage message through a relay between two clients and checks what each makes of it.
 * The master adds and spawns a bot, the bot's health is set there, and one hit is sent: raw from
 * the second client, or through SendDamage on the master with no source or with a player who is
 * not in the room. The test waits for the hit, and for the kill where one is expected, before it
 * compares ships, scores and announcements on both sides.
 */
using System.Numerics;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Net;

/// <summary>The master decides a networked kill when a damage message empties a ship: destroy, score the source, announce.</summary>
public class KillRuleTests
{
    private const int BOT = -101;
    private const short SHIP = 8;

    public enum Source { Own, Ring, Unknown }

    [Theory]
    // A client's own hit is one its gun could deal (the master refuses any other): the bot is weakened first to die of it.
    [InlineData(4, 100, Source.Own, false)]
    [InlineData(4, 4, Source.Own, true)]
    [InlineData(30000, 100, Source.Ring, true)]
    [InlineData(30000, 100, Source.Unknown, false)]
    public void A_hit_that_empties_a_ship_on_the_master_destroys_scores_and_announces(int amount, int botHealth, Source source, bool announced)
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var master = c[0];
            var second = c[1];
            var net = master.Main.NetworkGame;
            master.With(() =>
            {
                net.SendAddBot(BOT, "Vexa", 0);
                net.SendSpawnPlayer(master.Main.Players[BOT], Vector2.Zero, SHIP);
                net.SendSpawnPlayer(master.Main.Players[second.ActorNumber], new Vector2(3f, 0f), SHIP + 1);
            });
            relay.RunUntil(() => second.Main.Players.TryGetValue(BOT, out var b) && b.Entity?.Id == SHIP, "the bot flies on both clients");
            // Only the master's copy is weakened. With 4 left, a hit of 4 empties it there, while
            // the second client's copy keeps its own health and goes only through the
            // announcement.
            master.Main.Players[BOT].Entity!.Health = botHealth;
            var kills = new List<(GameClient At, int Victim, int? Attacker)>();
            // One announcement heard by both clients gives two entries, told apart by x; a kill
            // without an attacker is kept with null.
            foreach (var x in c) x.With(() => NetworkHandlers.OnPlayerKill += (v, a) => kills.Add((x, v.ActorNumber, a?.ActorNumber)));
            var shooterOnMaster = master.Main.Players[second.ActorNumber];

            switch (source)
            {
                case Source.Own:
                    NetworkFixture.Raw(second, new PropertyTable { [0] = NetworkController.ID_DAMAGE, [1] = SHIP, [2] = (short)amount, [3] = second.ActorNumber });
                    break;
                case Source.Ring:
                    master.With(() => net.SendDamage(null, master.Main.Players[BOT], amount, SHIP));
                    break;
                case Source.Unknown:
                    master.With(() => net.SendDamage(new PlayerController(4242), master.Main.Players[BOT], amount, SHIP));
                    break;
            }
            var botOnMaster = master.Main.Players[BOT];
            relay.RunUntil(() => botOnMaster.Entity == null || botOnMaster.Entity.Health < botHealth, "the hit reaches the master");
            if (announced) relay.RunUntil(() => kills.Count == 2, "the kill is announced to everyone");
            // The extra frames give a surplus or unexpected announcement time to arrive, so that
            // the exact comparison of kills below catches it.
            relay.RunFrames(20);

            bool emptied = amount >= botHealth;
            // Being emptied and being announced are separate: 30000 against 100 from the unknown
            // source removes the master's ship, yet no kill is heard.
            Assert.Equal(emptied, botOnMaster.Entity == null);
            int? attacker = source == Source.Own ? second.ActorNumber : null;
            Assert.Equal(announced ? [(master, BOT, attacker), (second, BOT, attacker)] : [], kills);
            int scored = announced && source == Source.Own ? 1 : 0;
            Assert.Equal(scored, shooterOnMaster.Score);
            Assert.Equal(scored, second.Main.Players[second.ActorNumber].Score);
            // Off the master a ship only loses health; it goes when the kill is announced.
            var botOnSecond = second.Main.Players[BOT];
            Assert.Equal(announced, botOnSecond.Entity == null);
            // This holds for the unknown source alone: the second client took the hit too, and its
            // ship stays in place with no health left.
            if (!announced && source != Source.Own) Assert.True(botOnSecond.Entity!.Health <= 0);
            Assert.Equal(0, master.Main.NetworkGame.AbandonedEvents + second.Main.NetworkGame.AbandonedEvents);
        }
    }
}
