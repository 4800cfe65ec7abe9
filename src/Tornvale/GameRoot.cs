using System.Globalization;
using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Services;

namespace Tornvale;

/// <summary>Builds the game's scene: the main-thread hub, camera, background, first screen and overlay.</summary>
public static class GameRoot
{
    public const string LANGUAGE_PREF = "language";

    /// <summary>Call with the scene current on this thread (inside <see cref="Scene.Enter"/>).</summary>
    public static void Build(Scene scene)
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
        SplashScreen.Build(scene, text);
        DebugOverlayView.Build(scene);
    }
}
