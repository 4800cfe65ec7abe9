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
}
