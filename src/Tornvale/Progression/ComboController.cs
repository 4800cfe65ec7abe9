using Tornvale.Engine;

namespace Tornvale.Progression;

/// <summary>Counts kills in quick succession. The window runs here; the announcements come with the combo rules.</summary>
public sealed class ComboController
{
    public const float DURATION = 5.0f;

    public delegate void OnComboMakedDelegate(byte combo);

    private float m_Timer;
    private byte m_Stage;

    public event OnComboMakedDelegate? OnComboMaked;

    public float TimeLeft => m_Timer;

    public byte Stage => m_Stage;

    /// <summary>Once per frame: the window closes when its time is up.</summary>
    public void Update(SceneClock clock)
    {
        if (m_Timer <= 0f) return;
        m_Timer = Math.Max(0f, m_Timer - clock.DeltaTime);
        if (m_Timer == 0f) m_Stage = 0;
    }

    /// <summary>A kill by the local player: opens or extends the window and raises the stage it had.</summary>
    public void AcceptKill()
    {
        var stage = m_Stage;
        m_Timer = DURATION;
        if (m_Stage < 8) m_Stage++;
        OnComboMaked?.Invoke(stage);
    }

    public void Reset()
    {
        m_Timer = 0f;
        m_Stage = 0;
    }
}
