using System.Globalization;
using System.Numerics;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using Xunit.Abstractions;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>
/// A whole two-player deathmatch over a laggy, lossy in-memory network: both players chase and shoot each other
/// until the clock ends it. With the same seed everything that happens, and when, is the same.
/// </summary>
public class DeterministicMatchTests(ITestOutputHelper output)
{
    private const int DURATION = 20;

    private static readonly InMemoryNetworkOptions s_Laggy = new() { Seed = 7, FixedDelayMs = 100, JitterMs = 30, LossRate = 0.05 };

    private sealed record Outcome(List<string> Log, string Scoreboard, long Lost);

    private Outcome Play(InMemoryNetworkOptions network)
    {
        using var relay = new RelayHarness(network);
        var log = new List<string>();
        int frame = 0;
        var c = relay.StartMatch(2, m => (m.BattleDuration, m.BonusRespawnInterval) = (DURATION, 2));
        foreach (var x in c)
        {
            string who = x.Scene.Name;
            x.Main.NetworkGame.OnGameMessageAccepted += (kind, sender, _) => log.Add(Line(frame, who, "got " + kind + " from " + sender.ActorNumber));
            x.Main.BattleHost.PlayerKilled += (victim, attacker) =>
                log.Add(Line(frame, who, "killed " + victim.ActorNumber + " by " + (attacker?.ActorNumber.ToString(CultureInfo.InvariantCulture) ?? "-")));
            x.Main.BattleHost.PlayerSpawned += p => log.Add(Line(frame, who, "spawned " + p.ActorNumber + " ship " + p.Entity?.Id));
        }

        relay.RunUntil(() =>
        {
            frame++;
            foreach (var x in c) Chase(x);
            return c.TrueForAll(x => x.State == StateType.BATTLE_RESULTS);
        }, "the clock ends the match", DURATION + 10);

        output.WriteLine($"{relay.GameSeconds:0.0} game s at {relay.GameSecondsPerWallSecond:0} game s per wall s; {log.Count} events");
        var boards = c.Select(x => string.Join(" ", x.Main.Scoreboard.Values.OrderBy(r => r.ID).Select(r => r.ID + "=" + r.Score))).ToList();
        Assert.Equal(boards[0], boards[1]);
        return new Outcome(log, boards[0], relay.Network!.UnreliableLost);
    }

    [Fact]
    public void The_same_seed_gives_the_same_match_twice()
    {
        var first = Play(s_Laggy);
        var second = Play(s_Laggy);

        // The match was a real one: ships died, and the lossy channel lost something.
        Assert.Contains(first.Log, l => l.Contains(" killed ", StringComparison.Ordinal));
        Assert.True(first.Lost > 0);
        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Scoreboard, second.Scoreboard);

        // The log does follow the network: other delays and losses make another match.
        var other = Play(new InMemoryNetworkOptions { Seed = 8, FixedDelayMs = 100, JitterMs = 30, LossRate = 0.05 });
        Assert.NotEqual(first.Log, other.Log);
    }

    /// <summary>Steers at the other ship and fires while it is in front.</summary>
    private static void Chase(GameClient x)
    {
        var own = x.Main.ControlledPlayer?.Entity;
        var other = x.Main.Players.Values.FirstOrDefault(p => !p.IsLocal)?.Entity;
        var input = x.Scene.Input;
        if (own == null || other == null)
        {
            foreach (var axis in new[] { "MoveX", "MoveY", "AimX", "AimY" }) input.SetAxis(axis, 0f);
            return;
        }
        var to = other.BodyPosition - own.BodyPosition;
        var dir = to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) : Vector2.UnitX;
        // Full stick: ships now enter the arena apart and must close in.
        var move = to.Length() > 4f ? dir * 60f : Vector2.Zero;
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        input.SetAxis("AimX", dir.X * 60f);
        input.SetAxis("AimY", dir.Y * 60f);
    }

    private static string Line(int frame, string who, string what) => frame.ToString(CultureInfo.InvariantCulture) + " " + who + " " + what;
}
