/*
 * Starts each match through RelayHarness with its ships already in, then lets the master client
 * send an event and waits for the result on every client. The pickup test places a shield beside a
 * ship, steers the ship with stick input and compares all three clients. The bot test adds a bot
 * and leaves the rest to the game. Client 0 acts as the master in both.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>Pickups and bots in a deathmatch between headless clients through a real relay.</summary>
public class ArenaScenarioTests
{
    private static DeathmatchBattle Mode(GameClient c) => c.Main.BattleTypes.OfType<DeathmatchBattle>().Single();

    /// <summary>
    /// The huge respawn interval keeps further random pickups out of the 120 second match. The
    /// caller owns the relay and has to dispose it.
    /// </summary>
    private static (RelayHarness Relay, List<GameClient> Clients) StartMatch(int count)
    {
        var relay = new RelayHarness();
        var clients = relay.StartMatch(count, m => (m.BattleDuration, m.BonusRespawnInterval) = (120, 100000), shipsIn: true);
        return (relay, clients);
    }

    /// <summary>
    /// Sets both axes of one stick, so "Move" writes MoveX and MoveY. Pass Vector2.Zero to let go
    /// of it again.
    /// </summary>
    private static void Stick(GameClient c, string axis, Vector2 v)
    {
        c.Scene.Input.SetAxis(axis + "X", v.X);
        c.Scene.Input.SetAxis(axis + "Y", v.Y);
    }

    [Fact]
    public void A_pickup_flown_into_is_given_on_the_masters_word_and_shields_the_ship_everywhere()
    {
        var (relay, c) = StartMatch(3);
        using (relay)
        {
            var master = c[0];
            var pilot = c[2];
            int pilotId = pilot.ActorNumber;
            // Whatever the start pickup was, it is gone, so only the shield below can be taken.
            foreach (var x in c) x.With(() => x.Main.BonusPool!.DespawnAll());
            // The spawn message carries a position in BonusList, not the bonus type.
            var shield = master.Main.BonusList.FindIndex(b => b.PowerUp == BonusController.BonusType.Shield);
            // The pickup lies 1.5 units along +X from the ship, the way the stick pushes later on.
            var ahead = master.Main.Players[pilotId].Entity!.BodyPosition + new Vector2(1.5f, 0f);
            short pickupId = 0;
            master.With(() =>
            {
                // The id is what identifies this pickup on every client, so it is kept for the
                // wait below.
                pickupId = master.Main.NextId;
                master.Main.NetworkGame.SendSpawnBonus(shield, ahead, pickupId);
            });
            relay.RunUntilAll(x => x.Main.BonusPool!.Spawned.Any(o => o.GetComponent<BonusEntity>()?.Id == pickupId), "the pickup lies everywhere");

            Stick(pilot, "Move", new Vector2(60f, 0f));
            relay.RunUntilAll(x => x.Main.Players[pilotId].Entity is { } s && s.Bonuses.Contains(BonusController.BonusType.Shield),
                "the pilot's ship wears the shield on every client");
            Stick(pilot, "Move", Vector2.Zero);
            Assert.All(c, x => Assert.True(x.Main.Players[pilotId].Entity!.Invariable));
            // The pool also holds the shield drawn around the ship, so pickups are told apart by
            // their BonusEntity component.
            Assert.All(c, x => Assert.DoesNotContain(x.Main.BonusPool!.Spawned, o => o.GetComponent<BonusEntity>() != null));
            Assert.All(c, x => Assert.Contains(x.Main.BonusPool!.Spawned, o => o.Name == ArenaContent.SHIELD));
        }
    }

    [Fact]
    public void A_bot_hunts_the_nearest_ship_and_kills_it()
    {
        var (relay, c) = StartMatch(2);
        using (relay)
        {
            var master = c[0];
            // Bots carry negative ids, which keeps them apart from the actor numbers of humans.
            master.With(() => master.Main.NetworkGame.SendAddBot(-101, "Hunter", 0));
            relay.RunUntilAll(x => x.Main.Players.ContainsKey(-101), "the bot is in every roster");
            relay.RunUntil(() => master.Main.Players[-101].Entity != null, "the master spawns the bot", 30);
            // At least 1 rather than exactly 1, since the bot may kill again before the last
            // client has the first score.
            relay.RunUntilAll(x => x.Main.Players[-101].Score >= 1, "the bot's kill is scored on every client", 60);
            Assert.All(c, x => Assert.True(x.Main.Scoreboard[-101].Score >= 1));
        }
    }
}
