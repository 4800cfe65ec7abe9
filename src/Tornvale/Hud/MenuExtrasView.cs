using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Under the play/customize pair: the game-services screens (usable only while signed in), the rate-us button
/// (only when the game has a real page to open) and the version label.
/// </summary>
public static class MenuExtrasView
{
    public const float BUTTON_WIDTH = 128f;
    public const float GAP = 8f;

    public static void Build(LocalizationTable text, MainController main, RectTransform pair, Canvas canvas)
    {
        (string Name, string Label, Action OnClick)[] services =
        [
            ("Leaderboard", "menu/leaderboard", main.cb_ShowLeaderboard),
            ("DailyLeaderboard", "menu/leaderboard_daily", main.cb_ShowDailyLeaderboard),
            ("Achievements", "menu/achievements", main.cb_ShowAchievements),
        ];
        float right = -80f;
        for (int i = services.Length - 1; i >= 0; i--)
        {
            var (name, label, onClick) = services[i];
            var button = MenuStyle.Action(pair, name, text.Get(label), onClick, BUTTON_WIDTH, 48f, 18f, MenuStyle.QUIET)
                .Anchors(1f, 0.5f).At(right, 142f);
            button.SceneObject.AddComponent<SignedInOnly>();
            right -= BUTTON_WIDTH + GAP;
        }
        // Where the note stood while signed out: the account of our own services (recovery code, moving installs).
        var account = MenuStyle.Action(pair, "Account", text.Get("menu/account"), () => (main.Platform.Screens as GameServiceScreens)?.ShowAccount(),
            BUTTON_WIDTH * 3 + GAP * 2, 36f, 16f, MenuStyle.QUIET).Anchors(1f, 0.5f).At(-80f, 190f);
        account.SceneObject.SetActive(false);
        pair.SceneObject.AddComponent<ShownWithAccount>().Target = account.SceneObject;
        MenuStyle.Line(pair, "ServicesNote", text.Get("menu/services_note"), 0f, 0f, 400f, 24f, 15f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM)
            .Anchors(1f, 0.5f).At(-80f, 184f).SceneObject.AddComponent<ShownWhileSignedOut>();

        if (main.Platform.StorePage.IsAvailable)
        {
            // Without a real page the button is not offered at all: it must never open a missing page.
            var rate = MenuStyle.Action(pair, "RateUs", "", null, 400f, 52f, 22f, MenuStyle.ACCENT_WARM).Anchors(1f, 0.5f).At(-80f, 232f);
            var plain = rate.SceneObject.GetComponentInChildren<Text>();
            if (plain != null) plain.Value = text.Get("menu/rate_us");
            var icon = UiFactory.Image(rate, "Icon", MenuStyle.ENERGY, 22f, 22f, ImageShape.Triangle).Anchors(0f, 0.5f).At(20f, 0f);
            var flash = UiFactory.Label(rate, "Thanks", text.Get("menu/rate_us_flash"), 20f, TextAlignment.MiddleRight, MenuStyle.TEXT)
                .Anchors(1f, 0.5f).At(-16f, 0f).Size(120f, 40f);
            flash.RaycastTarget = false;
            var script = rate.SceneObject.AddComponent<RateUsFlashScript>();
            script.Icon = icon;
            script.Text = flash;
            main.ButtonRate = script;
        }

        var version = UiFactory.Label(canvas, "Version", "", 16f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM)
            .Anchors(1f, 1f).At(-24f, -16f).Size(200f, 24f);
        version.SceneObject.AddComponent<AppVersionScript>();
    }
}
