/*
 * Plays queued messages one at a time through three timed phases: fade in, hold, fade out.
 * AddMessage queues a message and Update drives the one at the head, which stays in the queue
 * until it has faded out. Retime recomputes the durations whenever a message is added or the next
 * one starts, and Update compares the time since the phase began with them. Clock times are kept,
 * not countdowns, so new durations also apply to a phase already running.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// One line of announcements shown one after the other, each fading in and out; a growing queue shortens the
/// one on show so the line keeps up.
/// </summary>
public sealed class BattleAdvisorLabel : Component
{
    /// <summary>
    /// Share of the total taken by each of the two fades: 2 s splits into 0.4 in, 1.2 held and 0.4
    /// out.
    /// </summary>
    public const float MESSAGE_FADE_PART = 0.2f;
    /// <summary>
    /// Slot 0 takes the nickname and slot 1 its colour as hex; Display fills both.
    /// </summary>
    public const string NICK_FORMAT = "<color={1}>{0}</color>";

    public enum MessagePhases
    {
        Show = 0,
        InWork = 1,
        Hide = 2,
    }

    public sealed class BattleMessage
    {
        public string Format = "";
        public string Nick = "";
        public Color NickColor;
    }

    public Text? TextLabel;
    public float MessageDefaultDuration = 2f;
    public float TimeMultiplerByMessage = 0.2f;

    private readonly Queue<BattleMessage> m_Messages = new();
    private MessagePhases m_MessageState = MessagePhases.Show;
    private float m_TotalDuration;
    private float m_FadeDuration;
    private float m_InWorkDuration;
    private float m_PhaseTime;
    private Color m_DefaultColor;
    private bool m_Started;

    /// <summary>
    /// Includes the message on show, so 1 means that nothing is waiting behind it.
    /// </summary>
    public int QueueLength => m_Messages.Count;

    public MessagePhases Phase => m_MessageState;

    public float TotalDuration => m_TotalDuration;

    protected override void OnEnable() => Capture();

    /// <summary>
    /// Capture is called here too because TextLabel may be assigned only after the component was
    /// enabled, as BattleAnnouncementsView does.
    /// </summary>
    public void AddMessage(string format, string nick) => AddMessage(format, nick, Capture());

    public void AddMessage(string format, string nick, Color nickColor)
    {
        if (!SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(nick)) return;
        var message = new BattleMessage
        {
            // A nickname is the player's own text: it must not open tags of its own.
            Format = format.Replace("{0}", NICK_FORMAT, StringComparison.Ordinal),
            Nick = nick.Replace("<", "\u2039", StringComparison.Ordinal),
            NickColor = nickColor,
        };
        // Both this and the test below must see the count without the new message. With three
        // queued, the one on show drops to 1.4 s; with none, the phase clock starts now, while a
        // message already running keeps its start time.
        Retime(m_Messages.Count);
        if (m_Messages.Count == 0) StartPhase(MessagePhases.Show);
        m_Messages.Enqueue(message);
    }

    public void AddKillStreakMessage(string nick, Color color, int comboStage)
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        string key = main.ComboController.GetStreakKey(comboStage);
        // An empty key means this stage has no announcement.
        if (key.Length == 0) return;
        AddMessage(main.Text.Get(key), nick, color);
    }

    public void Reset()
    {
        // The phase start time can stay as it is, since the next AddMessage finds the queue empty
        // and restarts it.
        m_Messages.Clear();
        m_MessageState = MessagePhases.Show;
        if (TextLabel == null) return;
        TextLabel.Value = "";
        TextLabel.Alpha = 0f;
    }

    protected override void Update()
    {
        if (m_Messages.Count == 0) return;
        float t = Scene.Clock.Time - m_PhaseTime;
        var head = m_Messages.Peek();
        switch (m_MessageState)
        {
            case MessagePhases.Show:
                if (t > m_FadeDuration)
                {
                    // InWork draws nothing itself, so full opacity has to be set before entering
                    // it.
                    Display(head, 1f);
                    StartPhase(MessagePhases.InWork);
                }
                else
                {
                    // A long queue can bring the fade time down to 0; the check then avoids 0 / 0
                    // when t is 0 as well.
                    Display(head, m_FadeDuration > 0f ? MathF.Min(t / m_FadeDuration, 1f) : 1f);
                }
                break;
            case MessagePhases.InWork:
                if (t > m_InWorkDuration) StartPhase(MessagePhases.Hide);
                break;
            case MessagePhases.Hide:
                if (t > m_FadeDuration)
                {
                    Display(head, 0f);
                    m_Messages.Dequeue();
                    // The phase is left at Hide here, which does no harm: with an empty queue
                    // Update returns early, and the next message starts at Show.
                    if (m_Messages.Count == 0) break;
                    Retime(m_Messages.Count);
                    StartPhase(MessagePhases.Show);
                }
                else
                {
                    Display(head, m_FadeDuration > 0f ? MathF.Max(0f, 1f - t / m_FadeDuration) : 0f);
                }
                break;
        }
    }

    private void Retime(int queued)
    {
        // With the default values, 1 queued gives 2 s, 2 give 1.6 s and 5 give 1 s. From 10 on
        // nothing is left, and the next line stops the result from going negative.
        m_TotalDuration = queued <= 1 ? MessageDefaultDuration : MessageDefaultDuration - queued * TimeMultiplerByMessage;
        m_TotalDuration = MathF.Max(0f, m_TotalDuration);
        m_FadeDuration = m_TotalDuration * MESSAGE_FADE_PART;
        m_InWorkDuration = m_TotalDuration - 2f * m_FadeDuration;
    }

    private void StartPhase(MessagePhases phase)
    {
        m_MessageState = phase;
        m_PhaseTime = Scene.Clock.Time;
    }

    private void Display(BattleMessage message, float alpha)
    {
        if (TextLabel == null) return;
        TextLabel.Alpha = alpha;
        // The nickname's colour gets the label's alpha before it is turned into hex, so that the
        // name fades along with the rest of the line.
        TextLabel.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, message.Format, message.Nick,
            message.NickColor.WithAlpha(alpha).ToHex());
    }

    private Color Capture()
    {
        // Taken only once, so later changes to the label's colour do not alter the default. Until
        // a label is set, the result is the Color type's default value.
        if (!m_Started && TextLabel != null)
        {
            m_DefaultColor = TextLabel.Color;
            m_Started = true;
        }
        return m_DefaultColor;
    }
}
