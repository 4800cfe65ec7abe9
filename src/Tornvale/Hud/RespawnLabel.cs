/*
 * Show writes both texts and sets the time left; FixedUpdate then counts it down and Render
 * rewrites the number, until Reset clears everything at zero. Initialize has to run before Show
 * for the localized formats to be used.
 */
using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>After the local player's death: who shot it down and the seconds until it flies again.</summary>
public sealed class RespawnLabel : Component
{
    public Text? KilledByText;
    public Text? RespawnText;

    private string m_LocaleRespawnKey = "{0}";
    private string m_LocaleKilledKey = "{0}";
    private float m_Duration;

    public float Duration => m_Duration;

    /// <summary>The two format texts, looked up once.</summary>
    public void Initialize(LocalizationTable text)
    {
        m_LocaleRespawnKey = text.Get("battle/respawn");
        m_LocaleKilledKey = text.Get("battle/killedby");
    }

    public void Show(int duration, PlayerController? killedBy)
    {
        m_Duration = duration;
        if (KilledByText != null)
        {
            // The nickname's opening angle brackets are swapped for a look-alike so that it can't
            // start a rich-text tag. The format gets the name as {0} and the colour as {1}.
            KilledByText.Value = killedBy == null ? "" : string.Format(CultureInfo.InvariantCulture, m_LocaleKilledKey,
                killedBy.NickName.Replace("<", "\u2039", StringComparison.Ordinal), killedBy.GetColorStr());
        }
        // Until the first step the countdown shows the whole duration.
        if (RespawnText != null && duration > 0)
            RespawnText.Value = string.Format(CultureInfo.InvariantCulture, m_LocaleRespawnKey, duration);
        if (duration <= 0) Reset();
    }

    public void Reset()
    {
        m_Duration = 0f;
        if (KilledByText != null) KilledByText.Value = "";
        if (RespawnText != null) RespawnText.Value = "";
    }

    protected override void FixedUpdate()
    {
        // Idle once the time is up and the countdown text is empty; leftover text still goes on to
        // Render, which clears it.
        if (m_Duration <= 0f && (RespawnText == null || RespawnText.Value.Length == 0)) return;
        m_Duration -= Scene.Clock.FixedDeltaTime;
        Render();
    }

    private void Render()
    {
        if (m_Duration <= 0f)
        {
            Reset();
            return;
        }
        // Cutting the fraction and adding one keeps the last second at 1 instead of 0: 2.4 left
        // shows 3, and 0.3 shows 1.
        if (RespawnText != null)
            RespawnText.Value = string.Format(CultureInfo.InvariantCulture, m_LocaleRespawnKey, (int)m_Duration + 1);
    }
}
