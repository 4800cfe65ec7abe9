/*
 * Assembles the game's scene in one pass and returns its controller. Build registers the text
 * table, creates the camera, background and splash ships, then fills a MainController whose object
 * is still inactive with settings, platform, content, pools and battles. The views come next
 * because they are handed that controller, and some of them the navigator too. Once the navigator
 * is bound, the controller's object goes active, followed by the replay recorder, a menu refresh
 * and the debug overlay.
 */
using System.Globalization;
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Services;

namespace Tornvale;

/// <summary>Builds the game's scene: the main-thread hub, camera, background, the screens and the application controller.</summary>
public static class GameRoot
{
    public const string LANGUAGE_PREF = "language";

    /// <summary>
    /// Call with the scene current on this thread (inside <see cref="Scene.Enter"/>). Settings and platform
    /// facilities registered with the scene beforehand are used; otherwise the desktop defaults.
    /// </summary>
    public static MainController Build(Scene scene)
    {
        _ = TimeController.instance; // must exist before any other thread can post to it

        var prefs = scene.GetService<Prefs>();
        var text = GameText.Load(scene, prefs?.GetString(LANGUAGE_PREF, ""), CultureInfo.CurrentUICulture);
        scene.SetService(text);

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.KeepAlive = true;
        cameraObj.Transform.Position = new Vector3(0f, 0f, -8f);
        cameraObj.AddComponent<Camera>().LookAt(Vector3.Zero);
        cameraObj.AddComponent<CameraRig>();

        var background = scene.CreateObject("Background");
        background.AddComponent<ScrollingBackground>();

        var ships = scene.CreateObject("SplashShips").AddComponent<SplashShips>();
        ships.Build(3);

        scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();

        // Starts inactive so that the assignments below are in place before the object is
        // activated near the end of the method.
        var mainObj = scene.CreateObject("MainController", active: false);
        var main = mainObj.AddComponent<MainController>();
        // A fallback made here, like the one for Platform below, is put on the controller and not
        // registered with the scene, so views should reach it through main.
        main.Settings = scene.GetService<GameSettings>() ?? new GameSettings();
        main.Platform = scene.GetService<PlatformServices>() ?? new PlatformServices();
        var content = ArenaContent.Register(scene);
        main.PlayerSkins = [.. content.Skins.Select(s => new MainController.ShipSkinPair(s.Key, s.Template))];
        // The order fixes the indices: practice is 0, deathmatch 1 and duel 2.
        main.BattleTypes = [Mode<PracticeBattle>(scene), Mode<DeathmatchBattle>(scene), Mode<DuelBattle>(scene)];
        main.PlayersPool = content.PlayersPool;
        main.BulletPool = content.BulletsPool;
        main.EnemyPool = scene.Pools.GetOrCreate("EnemyPool");
        main.EffectPool = content.EffectsPool;
        main.BonusPool = content.BonusPool;
        main.BonusList = [.. content.Bonuses];
        main.Arena = ArenaRing.Build(scene);
        main.BattleLikeDislikePool = scene.Pools.GetOrCreate("BattleLikeDislike");

        var splash = SplashScreen.Build(scene, text, out var splashDetail);
        main.SplashText = splash;
        main.Screens.SplashDetail = splashDetail;
        main.ScreenSplash = splash.RectTransform.Canvas?.SceneObject;

        var nav = scene.CreateObject("Menus").AddComponent<MenuNavigator>();
        BattleHudView.Build(scene, text, main);
        TutorialHintView.Build(scene, text, main);
        MainMenuView.Build(scene, text, main, nav);
        EnergyView.Build(scene, text, main, nav);
        GameModesView.Build(scene, text, main, nav);
        RoomCodeView.Build(scene, text, main);
        CustomizationView.Build(scene, text, main, nav);
        ResultsView.Build(scene, text, main, nav);
        QuitDialogView.Build(scene, text, main, nav);
        OfflineDialogView.Build(scene, text, main, nav);
        SettingsView.Build(scene, text, main);
        // The lambda looks the code up on each call, so the provider gets whatever the table
        // returns at that moment and not a string frozen at startup. Other ad providers are left
        // as they are.
        if (main.Platform.Ads is HouseAdsProvider house) house.Language = () => text.Get("language/code");
        HouseAdView.Build(scene, text, main, nav);
        // The right side runs only when the platform brought no toasts of its own, so no unused
        // ToastView is built. The service screens below follow the same rule.
        main.Platform.Toasts ??= ToastView.Build(scene);
        main.Platform.Screens ??= GameServiceScreens.Build(scene, text, main, nav);

        // The menu's decoration ships would read as extra players in the arena.
        main.OnStateEntered += state => ships.SceneObject.SetActive(state is not (MainController.StateType.BATTLE_ACTIVE or MainController.StateType.BATTLE_RESULTS));
        nav.Bind(main);
        // The state handler above is already subscribed, so a state entered during activation also
        // sets the splash ships' visibility.
        mainObj.SetActive(true); // creation and initialization
        Replay.ReplayRecorder.Attach(main);
        MainMenuView.Refresh(main, nav);
        DebugOverlayView.Build(scene);
        return main;
    }

    /// <summary>
    /// Gives a battle an inactive object of its own, named after its type: Mode called with
    /// DuelBattle creates an object called "DuelBattle".
    /// </summary>
    private static BaseBattle Mode<T>(Scene scene) where T : BaseBattle, new()
    {
        var obj = scene.CreateObject(typeof(T).Name, active: false);
        return obj.AddComponent<T>();
    }
}
