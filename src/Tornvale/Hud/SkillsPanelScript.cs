using System.Globalization;
using Tornvale.Battle;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The practice skills panel: level, experience bar and counters, unspent points and the four skill buttons.</summary>
/// <remarks>
/// The panel slides in from its parent's bottom edge. The bar and the counters sit above the panel's own
/// rectangle, so they stay in sight while it is away; the number keys 1 to 4 press the skill buttons while they show.
/// </remarks>
public sealed class SkillsPanelScript : Component
{
    public const string LEVEL_TERM = "mode/practice/level";

    private static readonly Key[] s_SkillKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>Slide speed in panel heights per second.</summary>
    public float MOVEMENT_TIME_MULTIPLER = 4f;
    public SceneObject? SkillsButtons;
    public ProgressbarScript? LevelProgress;
    public TextCounterScript? CurrentLevelXP;
    public TextCounterScript? NextLevelXP;
    public Text? CurrentLevel;
    public Text? AvailableSkills;

    private readonly List<TotalSkillLabel> m_Found = [];
    private readonly Button?[] m_KeyButtons = new Button?[s_SkillKeys.Length];
    private readonly bool[] m_KeysHeld = new bool[s_SkillKeys.Length];
    private RectTransform? m_Transform;
    private TotalSkillLabel[] m_SkillsLabels = [];
    private string? m_CurrentLevelFormat;
    private float m_CurrentOffset;
    private float m_Height;
    private bool m_NeedShow;
    private bool m_InWork;
    private UiEventSystem? m_Events;

    /// <summary>Inset from the parent's bottom edge: −height is fully hidden, 0 fully shown.</summary>
    public float CurrentOffset => m_CurrentOffset;

    public float Height => m_Height;

    /// <summary>A slide is in progress.</summary>
    public bool InWork => m_InWork;

    /// <summary>The direction of the last slide: true up (shown), false down (hidden).</summary>
    public bool NeedShow => m_NeedShow;

    public IReadOnlyList<TotalSkillLabel> SkillsLabels => m_SkillsLabels;

    public void Initialize()
    {
        m_Transform = GetComponent<RectTransform>();
        m_Found.Clear();
        SkillsButtons?.GetComponentsInChildren(m_Found, includeInactive: true);
        m_SkillsLabels = [.. m_Found];
        m_CurrentLevelFormat = LookUpLevelFormat();
        m_Height = m_Transform?.Height ?? 0f;
        Array.Clear(m_KeyButtons);
        foreach (var label in m_SkillsLabels)
        {
            label.Initialize();
            int key = (int)label.Skill - 1;
            if (key >= 0 && key < m_KeyButtons.Length) m_KeyButtons[key] ??= ButtonOf(label);
        }
        Hide(true);
    }

    public void Reset(int currentLevelXP, int nextLevelXP, int currentLevel, int availableSkills, bool force)
    {
        // Unforced, the bar runs back to empty rather than refilling.
        LevelProgress?.SetValue(0f, !force, force);
        CurrentLevelXP?.SetValue(currentLevelXP, force);
        NextLevelXP?.SetValue(nextLevelXP, force);
        SetCurrentLevel(currentLevel);
        SetAvailableSkills(availableSkills);
    }

    public void UpdateSkillsLabels(PracticeBattle.SkillsStruct? mySkills)
    {
        foreach (var label in m_SkillsLabels) label.UpdateLabel(mySkills);
    }

    public void SetCurrentLevel(int level)
    {
        m_CurrentLevelFormat ??= LookUpLevelFormat();
        if (CurrentLevel != null) CurrentLevel.Value = string.Format(CultureInfo.InvariantCulture, m_CurrentLevelFormat, level);
    }

    public void SetAvailableSkills(int skills)
    {
        if (AvailableSkills != null) AvailableSkills.Value = "+" + skills.ToString(CultureInfo.InvariantCulture);
    }

    public void Show()
    {
        ToggleComponents(true);
        m_NeedShow = true;
        m_InWork = true;
    }

    /// <summary>Slides the panel away; forced, it is out of sight at once and its buttons go on the next fixed step.</summary>
    public void Hide(bool force)
    {
        if (force)
        {
            m_CurrentOffset = -m_Height;
            Place();
        }
        m_NeedShow = false;
        m_InWork = true;
    }

    /// <summary>The buttons, the level and the unspent points come and go; the counters and the bar stay.</summary>
    public void ToggleComponents(bool active)
    {
        SkillsButtons?.SetActive(active);
        CurrentLevel?.SceneObject.SetActive(active);
        AvailableSkills?.SceneObject.SetActive(active);
    }

    protected override void FixedUpdate()
    {
        if (!m_InWork) return;
        float d = Scene.Clock.FixedDeltaTime * m_Height * MOVEMENT_TIME_MULTIPLER;
        if (m_NeedShow)
        {
            m_CurrentOffset = MathF.Min(m_CurrentOffset + d, 0f);
            Place();
            if (m_CurrentOffset == 0f) m_InWork = false;
        }
        else
        {
            m_CurrentOffset = MathF.Max(-m_Height, m_CurrentOffset - d);
            Place();
            if (m_CurrentOffset != -m_Height) return;
            ToggleComponents(false);
            m_InWork = false;
        }
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (SkillsButtons != null && SkillsButtons.ActiveInHierarchy && input.KeyPresses.Count > 0) PressShortcuts(input);
        for (int i = 0; i < s_SkillKeys.Length; i++) m_KeysHeld[i] = input.GetKey(s_SkillKeys[i]);
    }

    private void PressShortcuts(InputState input)
    {
        if (m_Events == null || m_Events.IsDestroyed) m_Events = Scene.FindObjectOfType<UiEventSystem>();
        var presses = input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            int at = Array.IndexOf(s_SkillKeys, presses[i]);
            // A held key repeats: one point per press. A key the UI took (typing into a field) is not a shortcut.
            if (at < 0 || m_KeysHeld[at] || m_Events?.IsKeyConsumed(presses[i]) == true) continue;
            m_KeyButtons[at]?.Press();
        }
    }

    private void Place() => m_Transform?.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, m_CurrentOffset, m_Height);

    private string LookUpLevelFormat() => Scene.GetService<LocalizationTable>()?.Get(LEVEL_TERM) ?? "{0}";

    private Button? ButtonOf(TotalSkillLabel label)
    {
        for (var t = label.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } button) return button;
            if (t.SceneObject == SkillsButtons) break;
        }
        return null;
    }
}
