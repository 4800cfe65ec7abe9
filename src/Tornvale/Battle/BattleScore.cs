using Tornvale.Engine;

namespace Tornvale.Battle;

/// <summary>One scoreboard display: names, scores and places, one line per row.</summary>
public sealed class BattleScore : Component
{
    public Text? Nicknames;
    public Text? Scores;
    public Text? Places;

    /// <summary>When set, the panel grows and shrinks with the rows: this height per row plus <see cref="Padding"/>.</summary>
    public float RowHeight;
    public float Padding;

    public void SetTexts(string nicknames, string scores, string places)
    {
        if (RowHeight > 0f && SceneObject.GetComponent<Image>() is { } panel)
        {
            int rows = places.Length == 0 ? 1 : places.Count(c => c == '\n') + 1;
            panel.Size(panel.RectTransform.SizeDelta.X, Padding + rows * RowHeight);
        }
        if (Nicknames != null) Nicknames.Value = nicknames;
        if (Scores != null) Scores.Value = scores;
        if (Places != null) Places.Value = places;
    }

    public void Clear() => SetTexts("", "", "");
}
