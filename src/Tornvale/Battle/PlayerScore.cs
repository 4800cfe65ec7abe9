namespace Tornvale.Battle;

/// <summary>One row of the running battle's scoreboard.</summary>
public sealed class PlayerScore
{
    public int ID;

    public string Nickname = "";

    public int Score;

    /// <summary>Rich-text colour of the participant, "#RRGGBBAA".</summary>
    public string Color = "#FFFFFFFF";

    public bool IsMine;

    /// <summary>Ships this participant shot down in this battle, counted by each client from the kill messages.</summary>
    public int Kills;

    /// <summary>Times this participant was shot down (or crashed) in this battle.</summary>
    public int Deaths;

    /// <summary>Counts one kill message into the board: a death for the victim, a kill for another attacker.</summary>
    public static void CountKill(IDictionary<int, PlayerScore> board, int victim, int? attacker)
    {
        if (board.TryGetValue(victim, out var dead)) dead.Deaths++;
        if (attacker is int a && a != victim && board.TryGetValue(a, out var killer)) killer.Kills++;
    }

    /// <summary>The participant's like or dislike of this battle has been shown.</summary>
    public bool Rated { get; set; }
}
