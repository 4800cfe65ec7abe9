namespace Tornvale.Relay;

/// <summary>
/// What one decode may build: entries (table keys and array items, over the whole value) and nesting.
/// The byte count alone does not bound the work, since a table's cost grows with its entries.
/// </summary>
public readonly record struct DecodeLimits(int MaxEntries, int MaxDepth)
{
    public const int DEFAULT_MAX_ENTRIES = 4096;

    public static DecodeLimits Default { get; } = new(DEFAULT_MAX_ENTRIES, ValueReader.MAX_DEPTH);
}
