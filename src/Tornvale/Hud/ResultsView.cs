/*
 * Builds the results card and wires it to three owners: the main controller gets the screen's root
 * and the two vote buttons, the navigator gets the first button, and the ResultsBoard component
 * gets the text columns and rank widgets. The board fills those itself when it is enabled, so
 * their texts start empty here. The buttons call into the main controller, and a rated battle
 * comes back as an event that writes the votes line.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The results screen: the final scoreboard, like and dislike, and the way back to the menu.</summary>
public static class ResultsView
{
    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "BattleFinishElements", 25);
        main.BattleFinishElements = canvas.SceneObject;
        var card = MenuStyle.Card(canvas, "Results", 0.5f, 0.5f, 0f, 0f, 640f, 560f);
        MenuStyle.Line(card, "Title", text.Get("results/title"), 32f, 22f, 576f, 52f, 38f, TextAlignment.MiddleCenter);
        var board = card.SceneObject.AddComponent<ResultsBoard>();
        // Column heads over kills, deaths and points; the rows below them.
        MenuStyle.Line(card, "KillsHead", text.Get("results/kills"), 340f, 80f, 90f, 22f, 16f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM);
        MenuStyle.Line(card, "DeathsHead", text.Get("results/deaths"), 430f, 80f, 90f, 22f, 16f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM);
        MenuStyle.Line(card, "ScoresHead", text.Get("results/points"), 520f, 80f, 80f, 22f, 16f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM);
        // The right edges of the number columns match their heads: kills 350 + 80 = 340 + 90 =
        // 430, deaths 520, points 600. All five columns share top 106 and height 186, because the
        // board fits its font size to the height of Names alone and gives that size to the others.
        board.Places = MenuStyle.Line(card, "Places", "", 40f, 106f, 60f, 186f, 22f, TextAlignment.UpperLeft);
        board.Names = MenuStyle.Line(card, "Names", "", 104f, 106f, 236f, 186f, 22f, TextAlignment.UpperLeft);
        board.Kills = MenuStyle.Line(card, "Kills", "", 350f, 106f, 80f, 186f, 22f, TextAlignment.UpperRight);
        board.Deaths = MenuStyle.Line(card, "Deaths", "", 440f, 106f, 80f, 186f, 22f, TextAlignment.UpperRight);
        board.Scores = MenuStyle.Line(card, "Scores", "", 530f, 106f, 70f, 186f, 22f, TextAlignment.UpperRight);
        UiFactory.Image(card, "Divider", MenuStyle.PANEL_EDGE, 576f, 1.5f).Anchors(0f, 0f).At(32f, 298f);
        board.Earned = MenuStyle.Line(card, "Earned", "", 40f, 306f, 270f, 34f, 24f, color: MenuStyle.ACCENT_WARM);
        board.Total = MenuStyle.Line(card, "Total", "", 320f, 306f, 280f, 34f, 20f, TextAlignment.MiddleRight);
        var bar = UiFactory.Image(card, "RankBar", MenuStyle.QUIET, 560f, 12f).Anchors(0f, 0f).At(40f, 348f);
        bar.CornerRadius = 6f;
        // Zero width is only a start: the board anchors the fill to a fraction of its parent bar,
        // so 0.25 covers 140 of the 560.
        var fill = UiFactory.Image(bar, "RankProgress", MenuStyle.ACCENT_WARM, 0f, 12f);
        fill.CornerRadius = 6f;
        board.RankProgress = fill;
        board.RankNext = MenuStyle.Line(card, "RankNext", "", 40f, 362f, 560f, 22f, 16f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        board.Votes = MenuStyle.Line(card, "Votes", "", 32f, 390f, 576f, 28f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        // The board measures a row with the spacing of Names, so the five columns need the same
        // value or their rows drift apart.
        foreach (var t in new[] { board.Places, board.Names, board.Kills, board.Deaths, board.Scores })
        {
            t.LineSpacing = 1.25f;
            t.SceneObject.AddComponent<FixedTextSize>(); // the rows of the columns stay level
        }
        board.Votes.RichText = false; // it names another player, whose nickname is theirs to choose

        var like = MenuStyle.Action(card, "Like", text.Get("results/like"), () => main.cb_LikeBattle(true), 200f, 56f, 24f, new Color(0.2f, 0.62f, 0.36f, 1f))
            .Anchors(0.5f, 0f).At(-110f, 424f);
        var dislike = MenuStyle.Action(card, "Dislike", text.Get("results/dislike"), () => main.cb_LikeBattle(false), 200f, 56f, 24f, new Color(0.72f, 0.26f, 0.24f, 1f))
            .Anchors(0.5f, 0f).At(110f, 424f);
        main.LikePositionTransform = like.SceneObject;
        main.DislikePositionTransform = dislike.SceneObject;
        var next = MenuStyle.Action(card, "Continue", text.Get("results/continue"), main.cb_FinishGame, 260f, 48f, 22f, MenuStyle.QUIET)
            .Anchors(0.5f, 0f).At(0f, 494f);
        nav.ResultsFirst = like;
        Replay.ReplaySaveButton.Build(card, text, main, -225f, 494f);
        _ = next;
        // The line holds one vote: a later one replaces it, and the board empties it when enabled.
        // Each call of Build adds another handler.
        main.OnBattleRated += vote => board.Votes.Value = main.Text.Format(vote.Like ? "results/voted_like" : "results/voted_dislike", Net.Messages.Nickname.Plain(vote.Player.NickName));
    }
}
