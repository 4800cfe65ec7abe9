/*
 * Each fixed step measures the icon, caption and rank value again and lays them side by side as
 * one centred group, so changed widths need no call from outside. The bar is optional; the other
 * three are required.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Centres the row icon, caption and rank value in the icon's parent, with the progress bar under all three.</summary>
public sealed class RankAlignScript : Component
{
    public Image? Icon;
    public Text? RankText;
    public Text? RankValue;
    public Image? ProgressBar;

    protected override void FixedUpdate()
    {
        if (Icon == null || RankText == null || RankValue == null) return;
        var parent = Icon.RectTransform.ParentRect;
        if (parent == null) return;
        float wi = Icon.RectTransform.Width;
        float wt = RankText.RectTransform.Width;
        float wv = RankValue.PreferredWidth;
        // A parent 400 wide with widths 40, 100 and 20 gives x = 200 - 80 = 120: the caption
        // starts at 160, the value at 260, and the bar runs from 110 for 180.
        float x = parent.Width * 0.5f - (wi + wt + wv) * 0.5f;
        float y = Icon.RectTransform.AnchoredPosition.Y;
        Icon.RectTransform.AnchoredPosition = new Vector2(x, y);
        RankText.RectTransform.AnchoredPosition = new Vector2(x + wi, y);
        RankValue.RectTransform.AnchoredPosition = new Vector2(x + wi + wt, y);
        ProgressBar?.RectTransform.SetInsetAndSizeFromParentEdge(RectEdge.Left, x - 10f, wi + wt + wv + 20f);
    }
}
