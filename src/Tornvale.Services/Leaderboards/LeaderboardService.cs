using System.Globalization;
using Microsoft.Extensions.Logging;
using Tornvale.Services.Api;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Leaderboards;

/// <summary>The two leaderboards: the all-time total and the score of the current game day.</summary>
public sealed class LeaderboardService
{
    private readonly IGameStore m_Store;
    private readonly GameServicesOptions m_Options;
    private readonly TimeProvider m_Clock;
    private readonly ILogger<LeaderboardService> m_Log;

    public LeaderboardService(IGameStore store, GameServicesOptions options, TimeProvider clock, ILogger<LeaderboardService> log)
    {
        m_Store = store;
        m_Options = options;
        m_Clock = clock;
        m_Log = log;
    }

    /// <summary>The game day now, as stored.</summary>
    public int Today => GameDay.Number(m_Clock.GetUtcNow(), m_Options.DayStartsAtUtc);

    public async Task<SubmitResponse> SubmitAsync(long accountId, long total, long delta, CancellationToken ct = default)
    {
        var now = m_Clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        int day = GameDay.Number(now, m_Options.DayStartsAtUtc);
        var outcome = await m_Store.SubmitAsync(accountId, total, delta, day, nowMs,
            state => ScoreRule.Decide(state, total, delta, nowMs, m_Options.PointsPerMinute, m_Options.MaxCreditTime), ct);
        var decision = outcome.Decision;
        if (decision.DeltaRefused)
        {
            m_Log.LogWarning("refused a delta of {Delta} from account {AccountId}: {Reason} (allowance {Allowance}, claimed total {Claimed}, held {Held})",
                delta, accountId, decision.Refusal, decision.Allowance, total, decision.HeldTotal);
        }
        else if (decision.Total != TotalCheck.Matches)
        {
            m_Log.LogDebug("account {AccountId} claimed a total of {Claimed}; the server holds {Held}", accountId, total, decision.HeldTotal);
        }
        return new SubmitResponse(decision.HeldTotal, outcome.DayScore, DayText(day), !decision.DeltaRefused, decision.Total == TotalCheck.Matches, decision.Refusal);
    }

    /// <summary>The board a leaderboard id names (the daily one for today), or null for an unknown id.</summary>
    public Board? BoardFor(string leaderboardId)
    {
        if (string.Equals(leaderboardId, m_Options.TotalLeaderboardId, StringComparison.Ordinal)) return Board.Total;
        if (string.Equals(leaderboardId, m_Options.DailyLeaderboardId, StringComparison.Ordinal)) return Board.Daily(Today);
        return null;
    }

    /// <summary>
    /// The top <paramref name="count"/> rows, or with <paramref name="centred"/> the rows around the account
    /// (the top when it has no row on the board); and the account's own row.
    /// </summary>
    public async Task<LeaderboardResponse> ReadAsync(string leaderboardId, Board board, long accountId, bool centred, int count, CancellationToken ct = default)
    {
        count = Math.Clamp(count, 1, m_Options.MaxEntries);
        var own = await m_Store.OwnRowAsync(board, accountId, ct);
        if (centred && own != null)
        {
            var near = count > 1 ? await m_Store.NeighboursAsync(board, own, count - 1, ct) : new Neighbours([], []);
            int above = Math.Min(near.Above.Count, (count - 1) / 2);
            int below = Math.Min(near.Below.Count, count - 1 - above);
            above = Math.Min(near.Above.Count, count - 1 - below);
            var rows = near.Above.Take(above).Reverse().Append(own).Concat(near.Below.Take(below)).ToList();
            var ranked = await RankWindow(board, rows, accountId, ct);
            return new LeaderboardResponse(leaderboardId, DayOf(board), ranked, ranked[above]);
        }
        // From the top, a rank follows from the position: equal scores share the first one's.
        var entries = new List<LeaderboardRow>();
        foreach (var row in await m_Store.TopAsync(board, count, ct))
        {
            long rank = entries.Count > 0 && entries[^1].Score == row.Score ? entries[^1].Rank : entries.Count + 1;
            entries.Add(new LeaderboardRow(rank, row.Nickname, row.Score, row.AccountId == accountId));
        }
        LeaderboardRow? ownRow = null;
        if (own != null)
        {
            ownRow = entries.Find(e => e.Own) ?? new LeaderboardRow(await m_Store.RankAsync(board, own.Score, ct), own.Nickname, own.Score, true);
        }
        return new LeaderboardResponse(leaderboardId, DayOf(board), entries, ownRow);
    }

    public async Task<BestOfDayResponse> BestOfDayAsync(long accountId, CancellationToken ct = default)
    {
        int day = Today;
        var top = await m_Store.TopAsync(Board.Daily(day), 1, ct);
        var best = top.Count == 0 ? null : new LeaderboardRow(1, top[0].Nickname, top[0].Score, top[0].AccountId == accountId);
        return new BestOfDayResponse(DayText(day), best);
    }

    public async Task<ProfileResponse> ProfileAsync(AccountRow account, CancellationToken ct = default)
    {
        int day = Today;
        var today = await m_Store.OwnRowAsync(Board.Daily(day), account.Id, ct);
        long rank = await m_Store.RankAsync(Board.Total, account.Total, ct);
        return new ProfileResponse(account.Id, account.Nickname, account.Total, rank, today?.Score ?? 0, DayText(day), account.RefusedDeltas);
    }

    public static string DayText(int day) => DateOnly.FromDayNumber(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private string? DayOf(Board board) => board.IsDaily ? DayText(board.Day) : null;

    /// <summary>
    /// Ranks a run of consecutive rows with two reads at most. A row whose score differs from the one before is
    /// the first of its score on the whole board, so its rank is its position: one rank read past the first
    /// row's score fixes the position of every row after it.
    /// </summary>
    private async Task<List<LeaderboardRow>> RankWindow(Board board, List<BoardRow> rows, long accountId, CancellationToken ct)
    {
        var ranked = new List<LeaderboardRow>(rows.Count);
        long anchorRank = 0;
        int anchorAt = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            long rank;
            if (i > 0 && rows[i].Score == rows[i - 1].Score)
            {
                rank = ranked[i - 1].Rank;
            }
            else if (i == 0 || anchorAt < 0)
            {
                rank = await m_Store.RankAsync(board, rows[i].Score, ct);
                if (i > 0) (anchorRank, anchorAt) = (rank, i);
            }
            else
            {
                rank = anchorRank + (i - anchorAt);
            }
            ranked.Add(new LeaderboardRow(rank, rows[i].Nickname, rows[i].Score, rows[i].AccountId == accountId));
        }
        return ranked;
    }
}
