/*
 * Builds the in-battle text labels and the pool of direction arrows on the given canvas, and hangs
 * each on the controller for battle code to use. The arrows' container is created before the
 * labels, which puts it beneath them. BuildArrow is not called directly but handed to the pool as
 * the recipe for its template.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The battle's announcements and aids: combo and kill titles, the advisor line, the respawn countdown, the arrows.</summary>
public static class BattleAnnouncementsView
{
    public const int ARROW_PRELOAD = 8;

    public static void Build(Scene scene, LocalizationTable text, MainController main, Canvas canvas)
    {
        // The arrows sit on a ring around the screen's centre, under every text.
        var overlay = UiFactory.Container(canvas, "FindingHelpers").Anchors(0.5f, 0.5f).Size(0f, 0f);
        var arrows = scene.Pools.GetOrCreate("FindingHelpers");
        // The pool is fetched by name and may already exist, so the template is added only if it
        // is missing.
        if (!arrows.HasTemplate(HelpersController.TEMPLATE)) arrows.AddTemplate(HelpersController.TEMPLATE, BuildArrow, ARROW_PRELOAD);
        main.HelperController = new HelpersController(arrows, overlay.Transform);

        var kill = UiFactory.Label(canvas, "KillInfo", "", 40f, TextAlignment.MiddleCenter, MenuStyle.TEXT)
            .Anchors(0.5f, 0.5f).At(0f, -190f).Size(900f, 60f);
        main.KillInfoLabel = kill.SceneObject.AddComponent<KillInfoLabel>();

        // Offsets grow downwards, so -250 from the centre puts this title above the kill line at
        // -190.
        var combo = UiFactory.Label(canvas, "Combo", "", 56f, TextAlignment.MiddleCenter, MenuStyle.ACCENT_WARM)
            .Anchors(0.5f, 0.5f).At(0f, -250f).Size(900f, 80f);
        main.ComboLabel = combo.SceneObject.AddComponent<ComboLabel>();

        var advisorText = UiFactory.Label(canvas, "Advisor", "", 28f, TextAlignment.MiddleCenter, MenuStyle.TEXT)
            .Anchors(0.5f, 1f).At(0f, -96f).Size(900f, 44f);
        // Keeps the label invisible until BattleAdvisorLabel shows its first message and takes
        // over the alpha.
        advisorText.Alpha = 0f;
        var advisor = advisorText.SceneObject.AddComponent<BattleAdvisorLabel>();
        advisor.TextLabel = advisorText;
        main.BattleAdvisorLabel = advisor;

        // In the middle, where the dead ship was: clear of the tutorial hint and the skills panel below.
        var respawnRoot = UiFactory.Container(canvas, "Respawn").Anchors(0.5f, 0.5f).At(0f, 10f).Size(900f, 110f);
        var respawn = respawnRoot.SceneObject.AddComponent<RespawnLabel>();
        respawn.KilledByText = UiFactory.Label(respawnRoot, "KilledBy", "", 30f, TextAlignment.MiddleCenter, MenuStyle.TEXT)
            .Anchors(0.5f, 0f).At(0f, 0f).Size(900f, 44f);
        // Placed at 48, just below the 44 high line above, and ending at 104 within the
        // container's 110.
        respawn.RespawnText = UiFactory.Label(respawnRoot, "Countdown", "", 44f, TextAlignment.MiddleCenter, MenuStyle.ENERGY)
            .Anchors(0.5f, 0f).At(0f, 48f).Size(900f, 56f);
        // Runs after both labels are assigned, so that Initialize can rely on them.
        respawn.Initialize(text);
        main.RespawnLabel = respawn;
    }

    /// <summary>
    /// Makes one arrow: a round head with two smaller dots that FindingHelper receives as its
    /// trail.
    /// </summary>
    private static SceneObject BuildArrow(Scene scene)
    {
        var obj = scene.CreateObject("FindingHelper");
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(22f, 22f);
        var head = obj.AddComponent<Image>();
        head.Shape = ImageShape.Ellipse;
        // Lets pointer input pass through the head to whatever lies beneath it.
        head.RaycastTarget = false;
        head.OutlineWidth = 2f;
        head.OutlineColor = MenuStyle.SHADE;
        var helper = obj.AddComponent<FindingHelper>();
        // Read in step with backs, so both need the same length: Trail0 is 14 wide with a distance
        // of 20, Trail1 is 9 wide with 36. The loop counts by sizes, and a shorter backs would
        // throw.
        float[] sizes = [14f, 9f];
        float[] backs = [20f, 36f];
        for (int i = 0; i < sizes.Length; i++)
        {
            var dot = UiFactory.Image(rt, "Trail" + i, Color.White, sizes[i], sizes[i], ImageShape.Ellipse);
            helper.AddTrail(dot, backs[i]);
        }
        return obj;
    }
}
