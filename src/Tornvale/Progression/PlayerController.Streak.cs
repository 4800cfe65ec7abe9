using Tornvale.Progression;

namespace Tornvale;

/// <summary>The run of kills every client counts for each participant from the master's kill messages.</summary>
public partial class PlayerController
{
    /// <summary>Kills reach each client at its own delay: a run may look a little slower here than on the killer's.</summary>
    public const float STREAK_SLACK_SECONDS = 1f;

    private int m_StreakKills;
    private float m_LastStreakKill = float.NegativeInfinity;

    /// <summary>Kills in the participant's current run, as this client saw them.</summary>
    public int StreakKills => m_StreakKills;

    /// <summary>A kill by this participant: it extends the run when it follows the last one within the window.</summary>
    public void CountStreakKill(float now)
    {
        m_StreakKills = InWindow(now) ? m_StreakKills + 1 : 1;
        m_LastStreakKill = now;
    }

    /// <summary>The participant died: its run is over.</summary>
    public void EndStreak()
    {
        m_StreakKills = 0;
        m_LastStreakKill = float.NegativeInfinity;
    }

    /// <summary>The highest streak stage the run allows (stage 0 is the second kill); -1 for no run.</summary>
    public int StreakStageAllowed(float now) =>
        InWindow(now) ? Math.Min(m_StreakKills - 2, ComboController.MAX_STAGE) : -1;

    private bool InWindow(float now) => now - m_LastStreakKill <= ComboController.DURATION + STREAK_SLACK_SECONDS;
}
