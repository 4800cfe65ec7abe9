using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Net.Messages;

namespace Tornvale.Net;

/// <summary>
/// Whether a client's report of its own ship could be true: no further from its previous report of the same
/// ship life than the ship's top speed carries it in the time between them, plus half a second of slack for
/// the network's jitter. A new entity id is a new life: its first report is judged against the spawn point the
/// master gave it, by the same rule, counted from the spawn.
/// </summary>
public static class ShipReports
{
    public const float SLACK_SECONDS = 0.5f;

    /// <summary>The last report believed for one participant's ship.</summary>
    internal readonly record struct Report(short EntityId, Vector2 Position, double Time, float TopSpeed);

    /// <summary>True when the report may be applied; an implausible one is counted on the sender and the session.</summary>
    public static bool Accept(MainController main, PlayerController sender, ShipSticks sticks)
    {
        var ship = sender.Entity;
        // Reports the controls handler ignores anyway need no judgement.
        if (ship == null || ship.Id != sticks.EntityId || sender.IsLocal) return true;
        double now = main.Scene.Clock.RealTimeSinceStartupPrecise;
        float top = TopSpeed(ship);
        if (sender.LastShipReport is { } last && last.EntityId == sticks.EntityId)
        {
            double reach = MathF.Max(top, last.TopSpeed) * (Math.Max(0.0, now - last.Time) + SLACK_SECONDS);
            if (Vector2.Distance(sticks.Position, last.Position) > reach)
            {
                sender.ImplausibleReports++;
                main.NetworkGame.CountImplausibleReport(sender);
                return false;
            }
        }
        sender.LastShipReport = new Report(sticks.EntityId, sticks.Position, now, top);
        return true;
    }

    /// <summary>A ship placed by a spawn message: its life starts at that point, now.</summary>
    public static void NoteSpawn(MainController main, PlayerController player, PlayerEntity ship) =>
        player.LastShipReport = new Report(ship.Id, ship.BodyPosition, main.Scene.Clock.RealTimeSinceStartupPrecise, TopSpeed(ship));

    /// <summary>The fastest the ship can fly now: its top speed with the speed skill, or the blade's when that is faster.</summary>
    public static float TopSpeed(PlayerEntity ship) => ship.TopSpeed;
}
