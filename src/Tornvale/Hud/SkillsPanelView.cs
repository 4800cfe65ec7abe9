/*
 * Builds the practice skills panel and wires it to the battle modes. Build picks the four skill
 * actions, has BuildPanel create the card, the experience strip and the button row, then
 * initialises the script and registers the experience text as a pooled effect. Panel and effect
 * name go to each practice mode, and a state handler shows the panel only during practice. The
 * order matters: Initialize collects the labels and measures the height, so the tree must be
 * complete before it runs.
 */
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The practice skills panel at the bottom centre of the battle frame: level, experience bar and counters, unspent
/// points and the four skill buttons (also on the keys 1 to 4); and the floating experience text of the arena.
/// </summary>
public static class SkillsPanelView
{
    /// <summary>
    /// Serves as pool key, object name and the value handed to the modes, so all three stay the
    /// same string.
    /// </summary>
    public const string XP_GAIN_EFFECT = "XpGainEffect";
    public const float WIDTH = 620f;
    /// <summary>
    /// Also the slide distance: the script reads it back from the rectangle, and at 4 heights per
    /// second the 60 units take about a quarter of a second.
    /// </summary>
    public const float HEIGHT = 60f;
    public const float STRIP_HEIGHT = 28f;
    public const float STRIP_GAP = 4f;
    public const float BUTTON_HEIGHT = 44f;
    public const float MARGIN = 10f;
    public const float SPACING = 8f;

    /// <summary>Button order is key order: the n-th skill is on key n.</summary>
    private static readonly (TotalSkillLabel.SkillType Skill, string Term)[] s_Skills =
    [
        (TotalSkillLabel.SkillType.HEALTH, "mode/practice/skill_health"),
        (TotalSkillLabel.SkillType.SPEED, "mode/practice/skill_speed"),
        (TotalSkillLabel.SkillType.DAMAGE, "mode/practice/skill_damage"),
        (TotalSkillLabel.SkillType.AMMO, "mode/practice/skill_ammo"),
    ];

    public static SkillsPanelScript Build(Scene scene, LocalizationTable text, MainController main, Canvas canvas)
    {
        var practice = main.BattleTypes.OfType<PracticeBattle>().FirstOrDefault();
        // BuildPanel pairs these with s_Skills by index, so both lists must keep one order.
        // Without a practice mode the list is empty and the buttons get a null action.
        Action?[] skills = practice == null ? [] :
            [practice.AddMyHealthSkill, practice.AddMySpeedSkill, practice.AddMyDamageSkill, practice.AddMyAmmoSkill];
        var panel = BuildPanel(canvas, text, skills);
        panel.Initialize();
        // Initialize ends in a forced Hide, which leaves the buttons to the next fixed step; this
        // turns them off at once.
        panel.ToggleComponents(false);
        var effects = scene.Pools.GetOrCreate(ArenaPools.Effects);
        // The check keeps a second Build on the same scene from adding the template twice.
        if (!effects.HasTemplate(XP_GAIN_EFFECT)) effects.AddTemplate(XP_GAIN_EFFECT, BuildXpGain, preload: 2);
        foreach (var mode in main.BattleTypes.OfType<PracticeBattle>())
        {
            mode.SkillsPanel = panel;
            mode.XpGainEffect = XP_GAIN_EFFECT;
        }
        // The battle frame is shared by every mode; only practice has levels.
        panel.SceneObject.SetActive(false);
        main.OnStateEntered += _ => panel.SceneObject.SetActive(main.CurrentBattle is PracticeBattle);
        return panel;
    }

    /// <summary>Builds the panel on <paramref name="parent"/>; <paramref name="skills"/> are the buttons' actions in key order.</summary>
    public static SkillsPanelScript BuildPanel(Component parent, LocalizationTable text, IReadOnlyList<Action?> skills)
    {
        var card = MenuStyle.Card(parent, "SkillsPanel", 0.5f, 1f, 0f, 0f, WIDTH, HEIGHT);
        var panel = card.SceneObject.AddComponent<SkillsPanelScript>();

        // Above the panel's own rectangle, so the experience stays in sight while the panel is away.
        var strip = UiFactory.Panel(card, "Experience", MenuStyle.PANEL, STRIP_HEIGHT * 0.5f)
            .Anchors(0.5f, 0f).Pivot(0.5f, 1f).At(0f, -STRIP_GAP).Size(WIDTH, STRIP_HEIGHT);
        strip.OutlineWidth = 1.5f;
        strip.OutlineColor = MenuStyle.PANEL_EDGE;
        strip.RaycastTarget = false; // the arena stays clickable under it
        panel.CurrentLevel = MenuStyle.Line(strip, "Level", "", 16f, 0f, 108f, STRIP_HEIGHT, 18f, TextAlignment.MiddleLeft, MenuStyle.ENERGY);
        var bar = UiFactory.Image(strip, "Bar", MenuStyle.QUIET, 280f, 10f).Anchors(0f, 0.5f).At(128f, 0f);
        bar.CornerRadius = 5f;
        var fill = UiFactory.Image(bar, "Fill", MenuStyle.ACCENT_WARM, 0f, 0f).Stretch().Dock(RectEdge.Left, 0f, 0f);
        fill.CornerRadius = 5f;
        panel.LevelProgress = fill.SceneObject.AddComponent<ProgressbarScript>();
        var xp = MenuStyle.Line(strip, "Experience", "0", 418f, 0f, 70f, STRIP_HEIGHT, 18f, TextAlignment.MiddleRight);
        panel.CurrentLevelXP = xp.SceneObject.AddComponent<TextCounterScript>();
        var next = MenuStyle.Line(strip, "NextLevel", "", 492f, 0f, 62f, STRIP_HEIGHT, 18f, TextAlignment.MiddleLeft, MenuStyle.TEXT_DIM);
        panel.NextLevelXP = next.SceneObject.AddComponent<TextCounterScript>();
        panel.NextLevelXP.Format = "/ {0}";
        panel.AvailableSkills = MenuStyle.Line(strip, "Points", "", 556f, 0f, 50f, STRIP_HEIGHT, 20f, TextAlignment.MiddleRight, MenuStyle.ACCENT_WARM);

        var row = UiFactory.Container(card, "SkillsButtons");
        panel.SkillsButtons = row.SceneObject;
        // Four equal buttons fill what the margins and gaps leave: (620 - 20 - 3 * 8) / 4 = 144.
        // They start at 10, 162, 314 and 466, and the last ends at 610, one margin from the edge.
        float width = (WIDTH - 2f * MARGIN - (s_Skills.Length - 1) * SPACING) / s_Skills.Length;
        for (int i = 0; i < s_Skills.Length; i++)
        {
            var (skill, term) = s_Skills[i];
            var button = MenuStyle.Action(row, skill.ToString(), text.Get(term), i < skills.Count ? skills[i] : null, width, BUTTON_HEIGHT, 18f)
                .Anchors(0f, 0f).At(MARGIN + i * (width + SPACING), (HEIGHT - BUTTON_HEIGHT) * 0.5f);
            // Runs before the digit and level texts are added, so the search cannot return one of
            // those. The left inset clears the badge, which ends at 9 + 22 = 31.
            if (button.SceneObject.GetComponentInChildren<Text>() is { } caption)
            {
                caption.Stretch(left: 38f, right: 40f);
                caption.Alignment = TextAlignment.MiddleLeft;
            }
            var badge = UiFactory.Image(button, "Key", MenuStyle.SHADE, 22f, 22f).Anchors(0f, 0.5f).At(9f, 0f);
            badge.CornerRadius = 5f;
            // The digit comes from the table index, but the shortcut from the skill's enum value
            // minus one in SkillsPanelScript, so the two agree only while the table follows the
            // enum order.
            UiFactory.Label(badge, "Digit", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 15f, TextAlignment.MiddleCenter, MenuStyle.TEXT);
            // Must sit under the button: the script climbs from this label to the nearest Button
            // to learn what a number key presses.
            var level = UiFactory.Label(button, "SkillLevel", "0", 22f, TextAlignment.MiddleRight, MenuStyle.TEXT)
                .Anchors(1f, 0.5f).At(-10f, 0f).Size(36f, BUTTON_HEIGHT);
            var label = level.SceneObject.AddComponent<TotalSkillLabel>();
            label.Label = level;
            label.Skill = skill;
        }
        return panel;
    }

    /// <summary>
    /// Pool factory: the sparks are on the root, the text and its XpGainEffect on a child. Sorting
    /// order 60 puts the text over the sparks at 50.
    /// </summary>
    private static SceneObject BuildXpGain(Scene scene)
    {
        var root = scene.CreateObject(XP_GAIN_EFFECT);
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.PlayOnEnable = false; // the spawner emits a handful
        sparks.Duration = 0.1f;
        sparks.StartSpeed = new FloatRange(0.6f, 1.8f);
        sparks.StartLifetime = new FloatRange(0.3f, 0.6f);
        sparks.StartSize = new FloatRange(0.05f, 0.1f);
        sparks.StartColor = MenuStyle.ENERGY;
        sparks.Blend = BlendMode.Additive;
        sparks.Drag = 2f;
        sparks.SortingOrder = 50;
        var textObj = scene.CreateObject("Text", root.Transform);
        var label = textObj.AddComponent<WorldText>();
        label.FontSize = 30;
        label.RichText = false;
        label.Color = MenuStyle.ENERGY;
        label.ShadowColor = MenuStyle.SHADE;
        label.SortingOrder = 60;
        textObj.AddComponent<XpGainEffect>();
        return root;
    }
}
