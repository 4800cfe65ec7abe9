using System.Numerics;
using Tornvale.Battle;
using Tornvale.Replay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Replay;

/// <summary>A deathmatch recorded by both of its players and watched again with no network: the same kills, spawns and final scores.</summary>
public class ReplayPlaybackTests
{
    private const int DURATION = 15;

    private sealed class Tally
    {
        public int Kills;
        public int Spawns;
    }

    private static Tally Count(GameClient c)
    {
        var tally = new Tally();
        c.Main.BattleHost.PlayerKilled += (_, _) => tally.Kills++;
        c.Main.BattleHost.PlayerSpawned += _ => tally.Spawns++;
        return tally;
    }

    private static List<(int Id, string Nickname, int Score)> Board(GameClient c) =>
        [.. c.Main.Scoreboard.Values.OrderBy(r => r.ID).Select(r => (r.ID, r.Nickname, r.Score))];

    private static void Aim(GameClient c, Vector2 stick)
    {
        c.Scene.Input.SetAxis("AimX", stick.X);
        c.Scene.Input.SetAxis("AimY", stick.Y);
    }

    /// <summary>Plays to the end in an offline client; the tallies of what the playback did.</summary>
    private static Tally PlayToEnd(ReplayPlayer player, GameClient viewer)
    {
        var tally = Count(viewer);
        for (int frame = 0; frame < 20000 && !player.AtEnd; frame++) player.Frame(RelayHarness.FRAME_SECONDS);
        Assert.True(player.AtEnd, "the playback reaches the end");
        return tally;
    }

    [Fact]
    public void ARecordedDeathmatchPlaysBackToTheSameScoreboardFromEitherPlayer()
    {
        using var relay = new RelayHarness();
        var c = relay.StartMatch(2, m => (m.BattleDuration, m.BonusRespawnInterval) = (DURATION, 100000));
        var live = c.Select(Count).ToList();
        var master = c[0];
        var shooter = c[1];
        int shooterId = shooter.ActorNumber, victimId = master.ActorNumber;
        relay.RunUntilAll(x => x.Main.Players.Values.All(p => p.Entity != null), "both ships fly everywhere", 30);

        // The player who is not the master shoots: its hits are its own sends, the kill is the master's word.
        var own = shooter.Main.Players[shooterId].Entity!;
        own.Transform.Position = new Vector3(shooter.Main.Players[victimId].Entity!.BodyPosition + new Vector2(2.5f, 0f), 0f);
        relay.RunUntil(() =>
        {
            var target = shooter.Main.Players[victimId].Entity;
            var ship = shooter.Main.Players[shooterId].Entity;
            if (target != null && ship != null) Aim(shooter, Vector2.Normalize(target.BodyPosition - ship.BodyPosition) * 60f);
            return c.TrueForAll(x => x.Main.Scoreboard[shooterId].Score >= 1);
        }, "the kill is scored everywhere", 30);
        Aim(shooter, Vector2.Zero);
        relay.RunUntilAll(x => x.State == StateType.BATTLE_RESULTS, "the clock ends the match", 60);
        var final = Board(master);
        Assert.Equal(final, Board(shooter));
        Assert.True(live[0].Kills >= 1 && live[0].Spawns >= 3, $"the match had a kill and a respawn ({live[0].Kills} kills, {live[0].Spawns} spawns)");

        relay.RunFrames(2);
        foreach (var recorder in c)
        {
            // Saved with the results screen's button into the player's profile, then opened as a file.
            var save = recorder.Scene.FindObjectOfType<ReplaySaveButton>()!;
            Assert.True(save.Button.SceneObject.ActiveInHierarchy && save.Button.Interactable, "the results screen offers the replay");
            recorder.With(save.Button.Press);
            var saved = Directory.GetFiles(ReplayRecorder.Folder(recorder.Scene)!, "*" + ReplayFile.EXTENSION);
            string path = Assert.Single(saved);
            Assert.StartsWith(Path.Combine(recorder.ProfileDir, ReplayRecorder.FOLDER, "deathmatch-"), path, StringComparison.Ordinal);
            Assert.Contains(recorder.Toasts.Shown, t => t.Contains(path, StringComparison.Ordinal));
            Assert.True(ReplayFile.TryLoad(path, out var replay, out string error), error);

            using var viewer = new GameClient(GameClient.OFFLINE, name: "viewer");
            int energy = viewer.Main.Energy;
            var player = new ReplayPlayer(viewer.Main, viewer.Time, replay!);
            player.Open();
            var played = PlayToEnd(player, viewer);

            Assert.Equal(StateType.BATTLE_RESULTS, viewer.State);
            Assert.Equal(final, Board(viewer));
            Assert.Equal(live[0].Kills, played.Kills);
            Assert.Equal(live[0].Spawns, played.Spawns);
            // Nobody of the viewer's own took part: no ship, no energy spent, nothing banked.
            Assert.Null(viewer.Main.ControlledPlayer);
            Assert.Equal(energy, viewer.Main.Energy);
            Assert.Equal(0, viewer.Prefs.GetInt("score"));
            Assert.Equal(0, player.Feed.DroppedPayloads);

            // Seeking back starts over from the snapshot and comes out the same.
            player.SeekTo(1);
            player.Frame(RelayHarness.FRAME_SECONDS);
            Assert.NotEqual(StateType.BATTLE_RESULTS, viewer.State);
            Assert.All(Board(viewer), row => Assert.Equal(0, row.Score));
            player.Paused = false;
            PlayToEnd(player, viewer);
            Assert.Equal(final, Board(viewer));
        }
    }
}
