using System.Globalization;
using System.Text;

namespace Tornvale.Battle;

public abstract partial class BaseBattle
{
    private readonly StringBuilder m_Names = new();
    private readonly StringBuilder m_Scores = new();
    private readonly StringBuilder m_Places = new();

    /// <summary>
    /// Renders the scoreboard, best first, into both displays and fills in nicknames that became known. Rows of
    /// absent participants stay when <paramref name="keepAbsent"/>, else they are removed.
    /// </summary>
    protected void UpdateListScoreboard(bool keepAbsent)
    {
        var host = Host;
        var rows = host.Scoreboard.Values.ToList();
        rows.Sort(static (a, b) => b.Score - a.Score);
        m_Names.Clear();
        m_Scores.Clear();
        m_Places.Clear();
        int place = 0, mine = -1;
        foreach (var row in rows)
        {
            if (host.Players.TryGetValue(row.ID, out var player))
            {
                if (player.IsLocal) mine = place;
                if (host.Session.InRoom && (string.IsNullOrWhiteSpace(row.Nickname) || row.Nickname != player.NickName)
                    && !string.IsNullOrEmpty(player.NickName))
                {
                    row.Nickname = player.NickName;
                    ShowMessage(host.Text.Format("battle/message_joined", SafeName(row.Nickname), row.Color));
                }
            }
            else if (!keepAbsent)
            {
                host.Scoreboard.Remove(row.ID);
                continue;
            }
            else if (row.IsMine)
            {
                mine = place;
            }
            string sep = place == 0 ? "" : "\n";
            m_Names.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{SafeName(row.Nickname)}</color>");
            m_Scores.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{row.Score}</color>");
            m_Places.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>#{place + 1}</color>");
            place++;
        }
        string names = m_Names.ToString(), scores = m_Scores.ToString(), places = m_Places.ToString();
        BattleActiveScore?.SetTexts(names, scores, places, mine);
        BattleFinishScore?.SetTexts(names, scores, places, mine);
    }

    /// <summary>The kill line of the battle log, and the respawn countdown for the local victim.</summary>
    protected void ShowKill(PlayerController victim, PlayerController? attacker)
    {
        var text = Host.Text;
        ShowMessage(attacker != null
            ? text.Format("battle/message_killedby", victim.GetColorStr(), SafeName(victim.NickName), attacker.GetColorStr(), SafeName(attacker.NickName))
            : text.Format("battle/message_killedself", victim.GetColorStr(), SafeName(victim.NickName)));
    }

    protected void ShowLeave(PlayerController player)
    {
        if (!Host.Scoreboard.TryGetValue(player.ActorNumber, out var row)) return;
        ShowMessage(Host.Text.Format("battle/message_leaved", SafeName(row.Nickname), row.Color));
    }

    protected void ShowMessage(string line) => BattleMessagesController?.Show(line);

    /// <summary>Adds the local player's battle score to the profile's total and tells the leaderboard.</summary>
    protected void BankScore() => Host.BankBattleScore();

    // A nickname is the player's own text: it must not open tags of its own.
    protected static string SafeName(string name) => Net.Messages.Nickname.Plain(name);
}
