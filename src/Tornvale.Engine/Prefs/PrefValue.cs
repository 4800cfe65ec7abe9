/*
 * Each kind fills one slot, with Integer serving int, long and bool (1 or 0); the others stay 0 or
 * null, so record equality reveals an unchanged value.
 */
namespace Tornvale.Engine;

/// <summary>One stored preference: its type and value.</summary>
internal readonly record struct PrefValue(PrefKind Kind, long Integer, double Real, string? Text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);

    public static PrefValue Of(long v) => new(PrefKind.Long, v, 0, null);

    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);

    public static PrefValue Of(bool v) => new(PrefKind.Bool, v ? 1 : 0, 0, null);

    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
}
