using System.Numerics;
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>Checked access to payload fields: a value counts only with its exact type.</summary>
internal static class Fields
{
    public const int KIND_KEY = 0;

    public static bool TryGet<T>(PropertyTable table, int key, out T value)
    {
        if (table.TryGetValue(key, out var boxed) && boxed is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    public static bool TryGetKind(PropertyTable table, out byte kind) => TryGet(table, KIND_KEY, out kind);

    public static bool IsKind(PropertyTable table, byte kind) => TryGetKind(table, out byte found) && found == kind;

    /// <summary>A nickname under the one rule, in its normalized form; null, too short or long, or with control characters fails.</summary>
    public static bool TryGetNickname(PropertyTable table, int key, out string nickname)
    {
        nickname = "";
        if (!TryGet(table, key, out string raw) || Nickname.Normalize(raw) is not { } name) return false;
        nickname = name;
        return true;
    }

    /// <summary>A point inside the receiver's arena bounds.</summary>
    public static bool TryGetPoint(PropertyTable table, int key, in MessageLimits limits, out Vector2 point) =>
        TryGet(table, key, out point) && limits.Holds(point);

    public static bool TryGetActor(PropertyTable table, int key, out int actor) =>
        TryGet(table, key, out actor) && MessageLimits.IsParticipant(actor);

    public static bool TryGetActorOrNone(PropertyTable table, int key, out int actor) =>
        TryGet(table, key, out actor) && MessageLimits.IsParticipantOrNone(actor);

    public static bool TryGetCount(PropertyTable table, int key, out int count) => TryGet(table, key, out count) && count >= 0;
}
