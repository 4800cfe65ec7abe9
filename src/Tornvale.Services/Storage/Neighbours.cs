namespace Tornvale.Services.Storage;

/// <summary>The rows just above (nearest first) and just below (nearest first) one account on a board.</summary>
public sealed record Neighbours(IReadOnlyList<BoardRow> Above, IReadOnlyList<BoardRow> Below);
