/*
 * Plays whole matches between several game clients joined by an in-process relay, to test watching
 * and joining by code. The harness supplies clients in the menu or in a match and runs frames
 * until a condition holds or a limit is reached. Calls that act on a client go through its With
 * method. The tests then compare what the different clients hold: scoreboards, rosters, rooms and,
 * in one case, a replay saved by the watcher.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Relay;
using Tornvale.Watching;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Watching;

/// <summary>Watching a running room through the relay, and private rooms entered by code, with whole game clients.</summary>
public class LiveWatcherTests
{
    /// <summary>
    /// Sorted by ID, so boards from different clients can be compared as lists whatever order their
    /// dictionaries have.
    /// </summary>
    private static List<(int Id, string Nickname, int Score)> Board(GameClient c) =>
        [.. c.Main.Scoreboard.Values.OrderBy(r => r.ID).Select(r => (r.ID, r.Nickname, r.Score))];

    private static void Aim(GameClient c, Vector2 stick)
    {
        c.Scene.Input.SetAxis("AimX", stick.X);
        c.Scene.Input.SetAxis("AimY", stick.Y);
    }

    [Fact]
    public void AWatcherSeesTheSameKillsAndScoresAndNoPlayerEverSeesIt()
    {
        using var relay = new RelayHarness();
        // The bonus interval of 100000 lies far beyond the battle length of 20, so no bonus
        // respawns to disturb the fight.
        var c = relay.StartMatch(2, m => (m.BattleDuration, m.BonusRespawnInterval) = (20, 100000), shipsIn: true);
        var master = c[0];
        var shooter = c[1];
        int shooterId = shooter.ActorNumber, victimId = master.ActorNumber;

        var watcher = relay.AddClient("watcher");
        relay.RunUntil(() => watcher.State == StateType.MENU, "the watcher reaches the menu");
        int kills = 0;
        watcher.Main.BattleHost.PlayerKilled += (_, _) => kills++;
        // Noted before watching starts; the same value is expected after the match, since watching
        // costs no energy.
        int energy = watcher.Main.Energy;
        Assert.True(watcher.With(() => watcher.Main.Watch(BattleType.DEATHMATCH)));
        // Two players is the full count, so it also shows that the watcher is not in its own
        // roster.
        relay.RunUntil(() => watcher.State == StateType.BATTLE_ACTIVE && watcher.Main.Players.Count == 2, "the snapshot starts the watched match");
        Assert.True(watcher.Main.NetworkGame.IsWatcher);
        Assert.Null(watcher.Main.ControlledPlayer);
        Assert.Equal(BattleType.DEATHMATCH, watcher.Main.CurrentBattle!.Type);
        relay.RunUntil(() => watcher.Main.Players.Values.All(p => p.Entity != null), "both ships fly for the watcher");

        var own = shooter.Main.Players[shooterId].Entity!;
        // Moves the shooter, on its own client, to 2.5 units beside the victim so that the fight
        // starts at close range.
        own.Transform.Position = new Vector3(shooter.Main.Players[victimId].Entity!.BodyPosition + new Vector2(2.5f, 0f), 0f);
        // Aim is worked out afresh on each check, because both ships move and either may be gone
        // for a while, hence the null tests. The wait ends only when both players and the watcher
        // have the score.
        relay.RunUntil(() =>
        {
            var target = shooter.Main.Players[victimId].Entity;
            var ship = shooter.Main.Players[shooterId].Entity;
            if (target != null && ship != null) Aim(shooter, Vector2.Normalize(target.BodyPosition - ship.BodyPosition) * 60f);
            return c.TrueForAll(x => x.Main.Scoreboard[shooterId].Score >= 1) && watcher.Main.Scoreboard[shooterId].Score >= 1;
        }, "the kill is scored for the players and the watcher", 30);
        // Centres the stick so the shooter's last aim does not stay applied for the rest of the
        // match.
        Aim(shooter, Vector2.Zero);
        relay.RunUntilAll(x => x.State == StateType.BATTLE_RESULTS, "the clock ends the match", 60);
        // A few more frames let updates still on their way arrive before the boards are compared.
        relay.RunFrames(5);

        Assert.Equal(Board(master), Board(watcher));
        Assert.Equal(Board(shooter), Board(watcher));
        Assert.True(kills >= 1, "the watcher saw the kill happen");
        Assert.Equal(energy, watcher.Main.Energy);
        // Nobody's roster or scoreboard ever held the watcher, and it never flew or sent a thing.
        foreach (var player in c)
        {
            Assert.Equal(2, player.Main.NetworkGame.CurrentRoom!.PlayerCount);
            Assert.Equal(new[] { shooterId, victimId }.Order(), player.Main.Players.Keys.Order());
            Assert.DoesNotContain(player.Main.Scoreboard.Values, r => r.Nickname == "watcher");
        }
        // Zero drops means the relay never had to discard an event from the watcher, so its client
        // sent none of that kind.
        Assert.Equal(0, relay.Server.Stats.DroppedBy(DropReason.WatcherEvent));

        // What the watcher saw is a replay too: saved from its results screen, it plays back to the same board.
        var save = watcher.Scene.FindObjectOfType<Tornvale.Replay.ReplaySaveButton>()!;
        Assert.True(save.Button.SceneObject.ActiveInHierarchy && save.Button.Interactable, "the watcher's results offer the replay");
        watcher.With(save.Button.Press);
        // Exactly one replay file may exist in the watcher's folder after the one press.
        string path = Assert.Single(Directory.GetFiles(Tornvale.Replay.ReplayRecorder.Folder(watcher.Scene)!, "*" + Tornvale.Replay.ReplayFile.EXTENSION));
        Assert.True(Tornvale.Replay.ReplayFile.TryLoad(path, out var replay, out string error), error);
        // The viewer is offline, so its board can only come from the replay file.
        using var viewer = new GameClient(GameClient.OFFLINE, name: "viewer");
        var playback = new Tornvale.Replay.ReplayPlayer(viewer.Main, viewer.Time, replay!);
        playback.Open();
        // The cap keeps a playback that never ends from looping forever; the check below then
        // reports it.
        for (int frame = 0; frame < 20000 && !playback.AtEnd; frame++) playback.Frame(RelayHarness.FRAME_SECONDS);
        Assert.True(playback.AtEnd, "the playback reaches the end");
        Assert.Equal(Board(master), Board(viewer));
    }

    [Fact]
    public void FriendsMeetByCodeInTheModeOfTheRoomAndAWrongCodeIsToldPlainly()
    {
        using var relay = new RelayHarness();
        var clients = relay.StartInMenu(2);
        var host = clients[0];
        var friend = clients[1];
        host.With(() => host.Main.StartPrivateGame(0, BattleType.DUEL));
        // The code is waited for as well as the state, since it is read straight afterwards.
        relay.RunUntil(() => host.State == StateType.BATTLE_PREPARING && host.Main.NetworkGame.RoomCode != null, "the private duel exists");
        var code = host.Main.NetworkGame.RoomCode!;

        // A stranger looking for a duel never lands in it.
        var refusals = new List<string>();
        friend.Main.JoinRefused += refusals.Add;
        // A code of the wrong shape is refused at once: the call returns false and the reason is
        // already in the list, with no frames run.
        Assert.False(friend.With(() => friend.Main.JoinByCode("XYZ")));
        Assert.Contains(friend.Main.Text.Get("friends/code_malformed"), refusals);
        // This one is well formed, so the call returns true and the refusal only comes back from
        // the relay some frames later.
        Assert.True(friend.With(() => friend.Main.JoinByCode(OtherCode(code))));
        relay.RunUntil(() => refusals.Count == 2 && friend.State == StateType.MENU, "the wrong code is refused");
        Assert.Equal(friend.Main.Text.Get("friends/code_unknown"), refusals[1]);
        Assert.Contains(friend.Toasts.Shown, t => t == refusals[1]);

        // Lower case is used on purpose, since a code typed that way must still find the room.
        Assert.True(friend.With(() => friend.Main.JoinByCode(code.ToLowerInvariant())));
        relay.RunUntilAll(x => x.State == StateType.BATTLE_ACTIVE, "the duel starts with two", 30);
        // JoinByCode is given no battle type, so the friend's mode can only have come from the
        // room.
        Assert.Equal(BattleType.DUEL, friend.Main.CurrentBattle!.Type);
        Assert.Equal(code, friend.Main.NetworkGame.RoomCode);
        Assert.Equal(host.Main.NetworkGame.CurrentRoom!.Name, friend.Main.NetworkGame.CurrentRoom!.Name);
    }

    [Fact]
    public void APracticeKeepsItsBotsWhenWatchedAndTheWatcherLeavesUnseen()
    {
        using var relay = new RelayHarness();
        var host = relay.StartInMenu(1)[0];
        host.With(() => host.Main.StartPrivateGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => host.State == StateType.BATTLE_ACTIVE && host.Main.Players.Values.Count(p => p.IsBot) > 0, "the practice fills with bots");
        // Extra frames let the bots settle before the roster is recorded as the reference.
        relay.RunFrames(50);
        var before = host.Main.Players.Keys.Order().ToList();

        var watcher = relay.AddClient("watcher");
        relay.RunUntil(() => watcher.State == StateType.MENU, "the watcher reaches the menu");
        // The search includes inactive objects, because the panel may be switched off in the menu.
        var panel = watcher.Scene.FindObjectOfType<Tornvale.Hud.SkillsPanelScript>(includeInactive: true)!;
        bool panelInMenu = panel.SceneObject.ActiveSelf;
        Assert.True(watcher.With(() => watcher.Main.Watch(BattleType.PRACTICE, host.Main.NetworkGame.RoomCode)));
        relay.RunUntil(() => watcher.State == StateType.BATTLE_ACTIVE && watcher.Main.Players.Count == before.Count, "the watcher sees the practice");
        relay.RunFrames(50);
        // Host and watcher must both hold the recorded roster: no bot made way for the watcher and
        // the watcher was not added.
        Assert.Equal(before, host.Main.Players.Keys.Order());
        Assert.Equal(before, watcher.Main.Players.Keys.Order());
        Assert.Equal(BattleType.PRACTICE, watcher.Main.CurrentBattle!.Type);
        // No life of its own: the level bar of the practice is not the watcher's.
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        watcher.With(watcher.Main.cb_FinishGameNoAds);
        relay.RunUntil(() => watcher.State == StateType.MENU, "the watcher is back in the menu");
        relay.RunFrames(50);
        Assert.Equal(before, host.Main.Players.Keys.Order());
        // Only the host counts as a player in the room; the bots and the watcher do not.
        Assert.Equal(1, host.Main.NetworkGame.CurrentRoom!.PlayerCount);
        // Compared with the state noted in the menu, so hiding the panel while watching must not
        // outlast the visit.
        Assert.True(panelInMenu == panel.SceneObject.ActiveSelf, "the panel is as it was, for the watcher's own next practice");
    }

    private static string OtherCode(string code)
    {
        // Replaces the first character with the next one in the alphabet, wrapping from the last
        // to the first: with N characters, index N - 1 becomes N % N = 0. The result keeps the
        // length and valid characters, so it passes the shape check yet differs from the real
        // code.
        var first = RoomCodes.ALPHABET[(RoomCodes.ALPHABET.IndexOf(code[0]) + 1) % RoomCodes.ALPHABET.Length];
        return first + code[1..];
    }
}
