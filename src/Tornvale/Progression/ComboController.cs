using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Progression;

/// <summary>
/// Counts the local player's kills in quick succession: from the second kill within the window on, each kill is
/// titled on screen, voiced, told to the battle mode and may unlock an achievement.
/// </summary>
public sealed class ComboController
{
    public const float DURATION = 5.0f;
    public const byte MAX_STAGE = 8;

    public delegate void OnComboMakedDelegate(byte combo);

    private MainController? m_MainController;
    private readonly string[] m_ComboKeys = new string[MAX_STAGE + 1];
    private readonly string[] m_StreakKeys = new string[MAX_STAGE + 1];
    private float m_Timer;
    private byte m_Stage;

    public ComboController()
    {
        for (int i = 0; i <= MAX_STAGE; i++)
        {
            m_ComboKeys[i] = "kills/" + (i + 2);
            m_StreakKeys[i] = "kills/streak/" + (i + 2);
        }
    }

    public event OnComboMakedDelegate? OnComboMaked;

    public float TimeLeft => m_Timer;

    public byte Stage => m_Stage;

    public void Initialize(MainController mainController)
    {
        m_MainController = mainController;
        Reset();
    }

    /// <summary>Closes the window: the next kill starts a new run.</summary>
    public void Reset()
    {
        m_Timer = 0f;
        m_Stage = 0;
    }

    /// <summary>Once per frame: the window closes when its time is up.</summary>
    public void Update(SceneClock clock) => m_Timer = Math.Max(0f, m_Timer - clock.DeltaTime);

    /// <summary>A kill by the local player: the first of a run only opens the window.</summary>
    public void AcceptKill()
    {
        if (m_Timer <= 0f)
        {
            m_Timer = DURATION;
            m_Stage = 0;
            return;
        }
        var stage = m_Stage;
        var subscribers = OnComboMaked;
        if (subscribers != null) Callbacks.SafeCall(() => subscribers(stage));
        var main = m_MainController;
        if (main != null)
        {
            main.ComboLabel?.Show(main.Text.Get(m_ComboKeys[stage]));
            main.AudioManager.PlayVoiceForKills(stage);
        }
        PlayMarket.UnlockAchievement(PlayMarket.COMBO_KILLS[stage]);
        if (m_Stage < MAX_STAGE) m_Stage++;
        m_Timer = DURATION;
    }

    /// <summary>The term key of another player's streak; stage 0 (a first double) and unknown stages have none.</summary>
    public string GetStreakKey(int comboStage) =>
        comboStage >= 1 && comboStage <= MAX_STAGE ? m_StreakKeys[comboStage] : "";
}
