using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;

namespace Tornvale.Services;

/// <summary>The info message's panel over the whole screen, and the loader that fills it at start.</summary>
public static class InfoMessageView
{
    /// <summary>Above every menu, below the toasts (so a failed store link can still say so) and the debug overlay.</summary>
    public const int SORTING_ORDER = 800;

    public const string LANGUAGE_CODE_TERM = "language/code";

    // An answer that comes late must not cover a battle in progress; it waits for the menu.
    public static InfoMessageLoader Build(MainController main) => Build(main.Scene, main.Text, main.Settings, main.Platform,
        () => main.State is MainController.StateType.NONE or MainController.StateType.AWAITING or MainController.StateType.MENU);

    public static InfoMessageLoader Build(Scene scene, LocalizationTable text, GameSettings settings, PlatformServices platform,
        Func<bool>? canShow = null)
    {
        var canvas = UiFactory.Canvas(scene, "InfoMessage", SORTING_ORDER);
        canvas.SceneObject.AddComponent<FocusHighlight>();
        var loaderObj = scene.CreateObject("InfoMessageLoader", active: false);
        var loader = loaderObj.AddComponent<InfoMessageLoader>();

        var panel = UiFactory.Panel(canvas, "Panel", new Color(0.01f, 0.02f, 0.05f, 0.82f));
        panel.RaycastTarget = true;
        var card = MenuStyle.Card(panel, "Card", 0.5f, 0.5f, 0f, 0f, 680f, 330f);
        var body = MenuStyle.Line(card, "Text", "", 40f, 90f, 600f, 140f, 23f, TextAlignment.UpperCenter);
        body.WordWrap = true;

        var update = UiFactory.Container(card, "UpdatePanel");
        MenuStyle.Line(update, "Title", text.Get("info/update_title"), 28f, 26f, 624f, 48f, 32f, TextAlignment.MiddleCenter, MenuStyle.ACCENT_WARM);
        MenuStyle.Action(update, "Update", text.Get("info/update"), loader.OpenMarket, 240f, 56f, 24f, MenuStyle.ACCENT_WARM).Anchors(0.5f, 0f).At(-130f, 250f);
        MenuStyle.Action(update, "Later", text.Get("info/later"), loader.cb_Close, 240f, 56f, 24f, MenuStyle.QUIET).Anchors(0.5f, 0f).At(130f, 250f);

        var message = UiFactory.Container(card, "MessagePanel");
        MenuStyle.Line(message, "Title", text.Get("info/news_title"), 28f, 26f, 624f, 48f, 32f, TextAlignment.MiddleCenter, MenuStyle.ACCENT);
        // The close button comes first so that Enter dismisses; the link stays one Tab away.
        MenuStyle.Action(message, "Ok", text.Get("info/ok"), loader.cb_Close, 240f, 56f, 24f).Anchors(0.5f, 0f).At(130f, 250f);
        var link = MenuStyle.Action(message, "Link", text.Get("info/open_link"), loader.cb_OpenLink, 240f, 56f, 24f, MenuStyle.QUIET).Anchors(0.5f, 0f).At(-130f, 250f);
        link.SceneObject.SetActive(false);

        loader.AllGUI = new UiRootSwitch(scene, SORTING_ORDER);
        loader.Panel = panel;
        loader.Text = body;
        loader.UpdatePanel = update;
        loader.MessagePanel = message;
        loader.LinkButton = link;
        loader.BaseAddress = settings.InfoBaseAddress;
        loader.AppVersion = settings.AppVersion;
        loader.LanguageCode = text.HasTerm(LANGUAGE_CODE_TERM) ? text.Get(LANGUAGE_CODE_TERM) : InfoMessageLoader.FALLBACK_LOCALE;
        loader.Http = platform.Http;
        loader.StorePage = platform.StorePage;
        loader.Links = platform.Links;
        loader.Toasts = platform.Toasts;
        loader.StoreUnavailableText = text.Get("toast/store_unavailable");
        loader.CanShow = canShow;
        loaderObj.SetActive(true); // creation starts the fetch
        return loader;
    }
}
