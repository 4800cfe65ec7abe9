using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Services;

/// <summary>
/// A status line for development runs: the frame rate and the most severe recent log message. A plain run hides
/// it until the player asks for it (<see cref="Toggle"/>, F3 on the desktop).
/// </summary>
public sealed class DebugOverlay : Component
{
    public Image? StatusLine;
    public Text? FPSDrawer;
    public Text? LogMessage;

    private float m_FpsDeltaTime;
    private LogSeverity m_CurrentAlertLevel = LogSeverity.Info;
    private Color m_CurrentBackTarget = Color.Black;
    private Color m_DarkRed;
    private Color m_DarkYellow;
    private bool m_Subscribed;
    private float m_LastFpsShown = -1f;
    private string? m_PendingMessage;
    private readonly object m_Lock = new();
    private bool m_Asked;

    public LogSeverity CurrentAlertLevel => m_CurrentAlertLevel;

    public Color CurrentBackTarget => m_CurrentBackTarget;

    protected override void OnEnable()
    {
        if (!Scene.IsDevelopment && !m_Asked)
        {
            SceneObject.SetActive(false);
            return;
        }
        Scene.Log.Subscribe(HandleLog);
        m_Subscribed = true;
        m_DarkRed = new Color(0.5f, 0f, 0f, 0.5f);
        m_DarkYellow = new Color(Color.Yellow.R * 0.5f, Color.Yellow.G * 0.5f, Color.Yellow.B * 0.5f, 0.5f);
    }

    protected override void OnDisable()
    {
        if (!m_Subscribed) return;
        Scene.Log.Unsubscribe(HandleLog);
        m_Subscribed = false;
    }

    /// <summary>Shows the line if hidden, hides it if shown.</summary>
    public void Toggle()
    {
        m_Asked = !SceneObject.ActiveSelf;
        SceneObject.SetActive(m_Asked);
    }

    /// <summary>Takes a log line; any thread may log, so the text is handed to the next frame.</summary>
    public void HandleLog(string logString, string stackTrace, LogSeverity type)
    {
        lock (m_Lock)
        {
            if (IsCurrentAlertLevelHigher(type)) return;
            m_CurrentAlertLevel = type;
            m_PendingMessage = logString;
            m_CurrentBackTarget = type switch
            {
                LogSeverity.Error or LogSeverity.Exception => m_DarkRed,
                LogSeverity.Warning => m_DarkYellow,
                _ => Color.Black.WithAlpha(0.5f),
            };
        }
    }

    /// <summary>Whether a message of this severity would be ignored now.</summary>
    public bool IsCurrentAlertLevelHigher(LogSeverity type) => type switch
    {
        LogSeverity.Error or LogSeverity.Exception => false,
        LogSeverity.Warning => m_CurrentAlertLevel is not (LogSeverity.Warning or LogSeverity.Info),
        _ => m_CurrentAlertLevel != LogSeverity.Info,
    };

    public void ResetAlertLevel()
    {
        lock (m_Lock)
        {
            m_CurrentAlertLevel = LogSeverity.Info;
            m_CurrentBackTarget = Color.Black.WithAlpha(0.4f);
        }
    }

    protected override void Update()
    {
        float dt = Scene.Clock.UnscaledDeltaTime;
        m_FpsDeltaTime += (dt - m_FpsDeltaTime) * 0.1f;
        if (FPSDrawer != null && m_FpsDeltaTime > 0f)
        {
            float fps = MathF.Round(1f / m_FpsDeltaTime);
            // Rebuild the text only when the number changes, so a steady frame allocates nothing.
            if (fps != m_LastFpsShown)
            {
                m_LastFpsShown = fps;
                FPSDrawer.Value = string.Format(CultureInfo.InvariantCulture, "FPS: {0:0.}", 1f / m_FpsDeltaTime);
            }
        }
        Color target;
        lock (m_Lock)
        {
            target = m_CurrentBackTarget;
            if (m_PendingMessage != null && LogMessage != null)
            {
                LogMessage.Value = m_PendingMessage;
                m_PendingMessage = null;
            }
        }
        if (StatusLine != null) StatusLine.Color = Color.Lerp(StatusLine.Color, target, MathF.Min(1f, dt * 10f));
    }
}
