using Tornvale.Engine;

namespace Tornvale.Battle;

/// <summary>One scoreboard display: names, scores and places, one line per row.</summary>
public sealed class BattleScore : Component
{
    public Text? Nicknames;
    public Text? Scores;
    public Text? Places;

    public void SetTexts(string nicknames, string scores, string places)
    {
        if (Nicknames != null) Nicknames.Value = nicknames;
        if (Scores != null) Scores.Value = scores;
        if (Places != null) Places.Value = places;
    }

    public void Clear() => SetTexts("", "", "");
}
