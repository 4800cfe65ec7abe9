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

    /// <summary>The participant's like or dislike of this battle has been shown.</summary>
    public bool Rated { get; set; }
}
