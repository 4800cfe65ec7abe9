using Tornvale.Core;
using System.Globalization;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Profile;

/// <summary>
/// Regenerates energy while the main menu is shown, counting the time the game was closed. Lives on the menu's
/// energy display, which stays hidden until the first menu, so its start-up cannot come earlier. Time is counted
/// in UTC: a trip across time zones or a summer-time change neither pays out nor holds back a unit.
/// </summary>
public sealed class EnergyController : Component
{
    public const string OP_KEY = PlayerProfile.ENERGY_UPDATE_KEY;

    public int Interval = 120;
    public int MaxE = 20;
    public Text? EnergyLabel;
    public Image? EnergyImage;
    public Text? EnergyRegenerationLabel;

    private long m_LastUpdate;
    private MainController? m_MainController;
    private bool m_Started;
    private NumberLabel m_EnergyShown;
    private NumberLabel m_RegenShown;

    public bool IsStarted => m_Started;

    /// <summary>UTC ticks from which regeneration counts.</summary>
    public long LastUpdate => m_LastUpdate;

    protected override void Start()
    {
        m_MainController = MainController.GetInstance();
        var prefs = m_MainController.Prefs;
        if (prefs.HasKey(OP_KEY))
        {
            m_LastUpdate = prefs.GetLong(OP_KEY);
        }
        else
        {
            m_LastUpdate = Now();
            prefs.SetLong(OP_KEY, m_LastUpdate);
            prefs.Save();
        }
        m_Started = true;
    }

    /// <summary>Every frame, from the main loop.</summary>
    public void GlobalUpdate()
    {
        if (!m_Started || m_MainController == null) return;
        if (m_MainController.State != MainController.StateType.MENU)
        {
            // Matchmaking and battles earn nothing: the countdown starts afresh in the menu.
            m_LastUpdate = Now();
            return;
        }
        CheckEnergy();
        bool refuelShown = m_MainController.EnergyRefuelPanel?.ActiveSelf ?? false;
        float alpha = m_MainController.Energy <= 1 && !refuelShown ? BlinkAlpha(Scene.Clock.Time) : 1f;
        if (EnergyLabel != null) EnergyLabel.Alpha = alpha;
        if (EnergyImage != null) EnergyImage.Alpha = alpha;
    }

    /// <summary>Runs between 0.5 and 1 while energy is nearly spent.</summary>
    public static float BlinkAlpha(float t) => (MathF.Cos(15f * t) + 1f) * 0.25f + 0.5f;

    public void CheckEnergy()
    {
        var main = m_MainController;
        if (main == null) return;
        if (EnergyLabel != null && m_EnergyShown.NeedsUpdate(EnergyLabel, main.Energy))
            m_EnergyShown.Set(EnergyLabel, main.Energy, main.Energy.ToString(CultureInfo.InvariantCulture));
        long now = Now();
        // A clock set back leaves the reference in the future: that time counts nothing, and counting starts anew.
        if (now < m_LastUpdate) Store(now);
        var elapsed = TimeSpan.FromTicks(now - m_LastUpdate);
        if (main.Energy < MaxE)
        {
            var remaining = TimeSpan.FromTicks(m_LastUpdate + TimeSpan.FromSeconds(Interval).Ticks - now);
            if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
            long shown = remaining.Minutes * 60L + remaining.Seconds;
            if (EnergyRegenerationLabel != null && m_RegenShown.NeedsUpdate(EnergyRegenerationLabel, shown))
                m_RegenShown.Set(EnergyRegenerationLabel, shown, main.Text.Format("menu/energy_regen", remaining.Minutes, remaining.Seconds.ToString("00", CultureInfo.InvariantCulture)));
            long k = Interval > 0 ? (long)Math.Round(elapsed.TotalSeconds, MidpointRounding.ToEven) / Interval : 0;
            if (k < 1) return;
            main.DeltaEnergy((int)Math.Min(k, Math.Max(0, MaxE - main.Energy)));
            Store(now);
            return;
        }
        if (EnergyRegenerationLabel != null) EnergyRegenerationLabel.Value = main.Text.Get("menu/energy_regen_disabled");
        if (Math.Round(elapsed.TotalSeconds, MidpointRounding.ToEven) >= 10) Store(now);
    }

    private void Store(long now)
    {
        m_LastUpdate = now;
        var prefs = m_MainController!.Prefs;
        prefs.SetLong(OP_KEY, now);
        prefs.Save();
    }

    private long Now() => Scene.Clock.UtcNow.Ticks;
}
