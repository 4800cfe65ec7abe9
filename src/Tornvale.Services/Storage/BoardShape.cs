/*
 * Turns a Board into the SQL text and the day parameter that set its query apart.
 */
namespace Tornvale.Services.Storage;

/// <summary>The fixed SQL fragments that read one board; values still go in as parameters.</summary>
internal sealed record BoardShape(string Columns, string From, string Where, string Score, string Id, int Day, bool IsDaily)
{
    private static readonly BoardShape s_Total = new("a.id, a.nickname, a.total", "accounts a", "", "a.total", "a.id", 0, false);

    /// <summary>
    /// The daily filter ends in AND, so a query has to put another condition after it.
    /// </summary>
    public static BoardShape Of(Board board) => board.IsDaily
        ? new("d.account_id, a.nickname, d.score", "daily_scores d JOIN accounts a ON a.id = d.account_id", "d.day = @day AND", "d.score", "d.account_id", board.Day, true)
        : s_Total;

    public (string Name, object Value)[] With(params (string Name, object Value)[] args) => IsDaily ? [("day", Day), .. args] : args;
}
