/*
 * Hands property tables straight to the player records and the static handlers of an offline
 * client, so no relay or second client takes part. A record must be in `Main.Players` and have
 * read a spawn before controls or damage can reach its ship; `Spawned` does both for remote pilots
 * and bots. The tests then read the ship's position, input and health, or the record itself,
 * within the same call to `With`.
 */
using System.Numerics;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Net;

/// <summary>How one client applies the per-participant messages to its records and ships.</summary>
public class PlayerStateTests
{
    [Theory]
    [InlineData(0f, -1f, 191, 1)]
    [InlineData(0.4f, 0f, 0, 0)]
    [InlineData(45f, 0f, 0, 45)]
    [InlineData(-30f, 0f, 128, 30)]
    public void SticksQuantizeToAngleAndLengthBytes(float x, float y, int angle, int length)
    {
        var (a, l) = PlayerController.QuantizeStick(new Vector2(x, y));
        Assert.Equal(angle, a);
        Assert.Equal(length, l);
        var back = PlayerController.DequantizeStick(a, l);
        if (length == 0)
        {
            Assert.Equal(Vector2.Zero, back);
            return;
        }
        Assert.Equal(length, back.Length(), 3);
        double error = Math.Abs(Math.Atan2(back.Y, back.X) - Math.Atan2(y, x));
        // Angles on either side of the half turn look almost a full turn apart. For (-30, 0) the
        // byte 128 comes back as about -179.3 degrees against 180, a difference of 359.3, which
        // this folds to 0.7, below the step of 1.41.
        error = Math.Min(error, 2 * Math.PI - error);
        Assert.True(error <= 2 * Math.PI / 255, "within one step of a turn");
    }

    /// <summary>
    /// Keys 2 and 3 are the move stick as angle and length, here 30 along x. Keys 4 and 5 are the
    /// aim in the same form: 64 of 255 steps is about a quarter turn, so its y is close to 20. Keys
    /// 6 and 7 are the reported position.
    /// </summary>
    private static PropertyTable Controls(byte kind, short id, Vector2 at) => new()
    {
        [0] = kind, [1] = id, [2] = (byte)0, [3] = (byte)30, [4] = (byte)64, [5] = (byte)20, [6] = at.X, [7] = at.Y,
    };

    /// <summary>
    /// The table from `WriteSpawn` goes right back into `ReadSpawn`, which gives the record a ship
    /// at the origin with the given id and sends nothing.
    /// </summary>
    private static PlayerController Spawned(GameClient c, int actor, bool bot, short id)
    {
        var p = new PlayerController(bot ? "Vexa" : "pilot" + actor, actor, false, new PropertyTable()) { IsBot = bot };
        c.Main.Players[actor] = p;
        p.ReadSpawn(p.WriteSpawn(Vector2.Zero, id));
        return p;
    }

    [Theory]
    [InlineData(false, 1.5f, 0.375f)]
    [InlineData(false, 2.5f, 2.5f)]
    [InlineData(true, 1.5f, 0.375f)]
    [InlineData(true, 2.5f, 0.625f)]
    public void RemoteShipsEaseTowardsTheReportAndHumansSnapWhenFar(bool bot, float reported, float expected)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() =>
        {
            var p = Spawned(c, bot ? -101 : 5, bot, 3);
            var msg = Controls(bot ? NetworkController.ID_BOT_CONTROLS : NetworkController.ID_CONTROLS, 3, new Vector2(reported, 0f));
            if (bot) p.ReadBotControls(msg);
            else p.ReadControls(msg);
            Assert.Equal(expected, p.Entity!.BodyPosition.X, 4);
            Assert.Equal(30f, p.Entity.MoveInputDirection.Length(), 3);
            Assert.True(p.Entity.AimDirection.Y > 19f, "the aim points a quarter turn round");
        });
    }

    [Fact]
    public void ControlsForTheLocalShipOrAnotherShipChangeNothing()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() =>
        {
            var local = new PlayerController("me", 1, true, new PropertyTable());
            c.Main.Players[1] = local;
            local.ReadSpawn(local.WriteSpawn(Vector2.Zero, 4));
            Assert.Same(local, c.Main.ControlledPlayer);
            // The id matches the local ship, so only its being local can keep it from moving
            // towards 9.
            local.ReadControls(Controls(NetworkController.ID_CONTROLS, 4, new Vector2(9f, 0f)));
            var remote = Spawned(c, 2, false, 5);
            // The first message names ship 6 while this record flies ship 5; the second has the
            // right id but a position that is not a number. Both carry a move of length 30, so a
            // move input still at zero shows that the whole message was dropped, not just its
            // position.
            remote.ReadControls(Controls(NetworkController.ID_CONTROLS, 6, new Vector2(9f, 0f)));
            remote.ReadControls(Controls(NetworkController.ID_CONTROLS, 5, new Vector2(float.NaN, 0f)));
            Assert.Equal(Vector2.Zero, local.Entity!.BodyPosition);
            Assert.Equal(Vector2.Zero, remote.Entity!.MoveInputDirection);
        });
    }

    [Fact]
    public void ASpawnReplacesTheOldShipAndDamageHitsOnlyTheCurrentOne()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() =>
        {
            var p = Spawned(c, 5, false, 3);
            // Lowered first, so that the 100 read after the second spawn must come from the spawn
            // itself.
            p.Entity!.Health = 40;
            p.ReadSpawn(p.WriteSpawn(new Vector2(1f, 1f), 4));
            // The pool may hand the same object out again; it is a fresh ship either way.
            Assert.Equal((short)4, p.Entity!.Id);
            Assert.Equal(100, p.Entity.Health);
            Assert.Single(c.Main.PlayersPool!.Spawned, o => o.GetComponent<Tornvale.Combat.PlayerEntity>()?.Controller == p);

            // Key 1 is the ship's id and key 2 the amount. Ship 3 has been replaced by ship 4, so
            // a late hit on it must not cost the new ship health.
            p.ReadDamage(new PropertyTable { [0] = NetworkController.ID_DAMAGE, [1] = (short)3, [2] = (short)30, [3] = -1 });
            Assert.Equal(100, p.Entity!.Health);
            p.ReadDamage(new PropertyTable { [0] = NetworkController.ID_DAMAGE, [1] = (short)4, [2] = (short)30, [3] = -1 });
            // A negative amount would heal past the maximum: it is refused.
            p.ReadDamage(new PropertyTable { [0] = NetworkController.ID_DAMAGE, [1] = (short)4, [2] = (short)-500, [3] = -1 });
            // Of the three messages so far only the 30 for ship 4 counts: 100 - 30 = 70.
            Assert.Equal(70, p.Entity!.Health);
            // Not the master: the ship only loses health and waits for the kill.
            p.ReadDamage(new PropertyTable { [0] = NetworkController.ID_DAMAGE, [1] = (short)4, [2] = (short)30000, [3] = -1 });
            Assert.NotNull(p.Entity);
            Assert.True(p.Entity!.Health <= 0);
        });
    }

    [Theory]
    [InlineData("Vexal", 1)]
    [InlineData("ThirteenChars", 1)]
    [InlineData("Vexa", 0)]
    [InlineData("Vexaly", 0)]
    [InlineData("Vexalyne", 0)]
    public void ABotsSkinFollowsItsNameLength(string nickname, int skin)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() =>
        {
            var bot = new PlayerController(nickname, -101, false, new PropertyTable()) { IsBot = true };
            Assert.Equal(c.Main.PlayerSkins[skin].Skin, bot.GetSkinTemplate());
        });
    }

    [Fact]
    public void BotsAreAddedOnceAndKillsOfUnknownVictimsAreIgnored()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() =>
        {
            NetworkHandlers.HandleAddBot(new PropertyTable { [0] = NetworkController.ID_ADD_BOT, [1] = -101, [2] = "Vexa", [3] = 3 });
            // Same actor number, other name and score: the record and the scoreboard entry from
            // the first message must stay.
            NetworkHandlers.HandleAddBot(new PropertyTable { [0] = NetworkController.ID_ADD_BOT, [1] = -101, [2] = "Other", [3] = 9 });
            Assert.Equal("Vexa", c.Main.Players[-101].NickName);
            Assert.Equal(3, c.Main.Scoreboard[-101].Score);

            var kills = new List<(PlayerController, PlayerController?)>();
            NetworkHandlers.OnPlayerKill += (v, a) => kills.Add((v, a));
            // Key 1 is the attacker and key 2 the victim. An unknown victim, 77, raises no event
            // at all, while an unknown attacker below still counts as a kill, with null in the
            // attacker's place.
            NetworkHandlers.HandlePlayerKilled(new PropertyTable { [0] = NetworkController.ID_PLAYER_KILLED, [1] = -101, [2] = 77 });
            Assert.Empty(kills);
            NetworkHandlers.HandlePlayerKilled(new PropertyTable { [0] = NetworkController.ID_PLAYER_KILLED, [1] = 77, [2] = -101 });
            Assert.Equal((c.Main.Players[-101], (PlayerController?)null), Assert.Single(kills));
            // No frame is stepped between the kill and this check, so the time of death must equal
            // the scene clock exactly.
            Assert.Equal(c.Scene.Clock.LocalNow, c.Main.Players[-101].LastDeathDateTime);
        });
    }
}
