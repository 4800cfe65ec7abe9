using System.Numerics;
using Tornvale.Core;

namespace Tornvale.Net.Messages;

/// <summary>
/// What a receiver's game allows in a payload: points within twice the arena's base radius, actor numbers of
/// humans or bots. A payload outside them is dropped like a malformed one.
/// </summary>
public readonly record struct MessageLimits(float ArenaBaseRadius)
{
    /// <summary>The largest base radius of the shipped modes, for a reader that knows no game.</summary>
    public const float DEFAULT_ARENA_BASE_RADIUS = 25f;

    /// <summary>No participant (an attacker or a damage source of the arena itself).</summary>
    public const int NO_ACTOR = -1;

    public static MessageLimits Default => new(DEFAULT_ARENA_BASE_RADIUS);

    /// <summary>The active mode's base radius; outside a battle the largest of the modes'.</summary>
    public static MessageLimits Of(MainController main)
    {
        if (main.CurrentBattle is { } battle) return new(battle.ArenaRingRadius);
        float radius = 0f;
        foreach (var mode in main.BattleTypes) radius = MathF.Max(radius, mode.ArenaRingRadius);
        return radius > 0f ? new(radius) : Default;
    }

    public float MaxDistance => 2f * ArenaBaseRadius;

    /// <summary>A finite point no further from the centre than twice the base radius.</summary>
    public bool Holds(Vector2 point) =>
        float.IsFinite(point.X) && float.IsFinite(point.Y) && point.LengthSquared() <= MaxDistance * MaxDistance;

    /// <summary>A human's actor number (1 and up, as the relay gives them) or a bot's (-101 and below).</summary>
    public static bool IsParticipant(int actor) => actor >= 1 || IsBot(actor);

    public static bool IsBot(int actor) => actor <= Battle.BaseBattle.FIRST_BOT_ID;

    public static bool IsParticipantOrNone(int actor) => actor == NO_ACTOR || IsParticipant(actor);
}
