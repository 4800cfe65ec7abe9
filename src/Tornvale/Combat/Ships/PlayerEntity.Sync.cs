using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// Keeping a copy of another client's ship on its owner's path: each report, run forward by its age, sets
/// where the ship is by now; the drawn ship does not jump there but works off the difference over about
/// 200 ms, never faster than half its top speed on top of its own flight, so it stays continuous.
/// </summary>
public partial class PlayerEntity
{
    /// <summary>Beyond this error (world units) the copy is put where the report says at once.</summary>
    public const float SNAP_DISTANCE = 3f;

    /// <summary>Seconds in which a correction is nearly (95%) worked off.</summary>
    public const float CORRECTION_FADE = 0.2f;

    /// <summary>The fastest a correction moves the drawn ship, as a share of its top speed.</summary>
    public const float CORRECTION_SPEED_SHARE = 0.5f;

    /// <summary>
    /// A copy that has heard nothing for this long (seconds), or for twice the gap between its recent reports
    /// when that is longer (a master's bots report more slowly), lets go of the stick and coasts to a stop: with
    /// its owner's link down, staying near the last known place strays less than flying on blind.
    /// </summary>
    public const float STALE_REPORT_SECONDS = 0.5f;

    /// <summary>How many of the hits it applied a client keeps, to take off again on top of the master's word.</summary>
    private const int HIT_MEMORY = 32;

    // What each hit applied here in this life took, in order, to replay those the master had not counted yet.
    private readonly Queue<int> m_HitsTaken = new();
    private int m_HitsAhead;
    private Vector2 m_Correction;
    private float m_LastReportTime = float.NaN;
    private float m_ReportGap;

    /// <summary>What is left to work off between the drawn ship and where the reports put it.</summary>
    public Vector2 PendingCorrection => m_Correction;

    /// <summary>How late the first volley of a remote burst is; its projectiles start that far along.</summary>
    public float PendingFireAge { get; set; }

    /// <summary>Reports that were too far off to be eased in.</summary>
    public int Snaps { get; private set; }

    /// <summary>
    /// Takes a report of this ship's motion that is <paramref name="ageSeconds"/> old: runs it forward with the
    /// reported stick and carries the difference to the drawn ship as a correction; beyond
    /// <see cref="SNAP_DISTANCE"/> the ship is put there.
    /// </summary>
    public void TakeReport(ShipMotion reported, float ageSeconds)
    {
        NoteReport();
        var predicted = reported;
        predicted.RunForward(MoveInputDirection, TopSpeed, MathF.Max(0f, ageSeconds));
        var error = predicted.Position - BodyPosition;
        if (error.LengthSquared() > SNAP_DISTANCE * SNAP_DISTANCE)
        {
            Motion = predicted;
            m_Correction = Vector2.Zero;
            Snaps++;
            return;
        }
        MoveDirection = predicted.Velocity;
        m_CurrentSpeed = predicted.Speed;
        m_Correction = error;
    }

    /// <summary>Forgets the last life's corrections and hit count, for a ship that starts a new one.</summary>
    public void ResetSync()
    {
        m_Correction = Vector2.Zero;
        PendingFireAge = 0f;
        m_LastReportTime = float.NaN;
        m_ReportGap = 0f;
        ResetHitCount();
    }

    /// <summary>Notes that a report of this ship arrived, of either form.</summary>
    public void NoteReport()
    {
        float now = Scene.Clock.Time;
        // The pace is the longer gaps (a change goes out at once, between the regular reports); a gap over a
        // second is an outage, not the sender's pace.
        if (!float.IsNaN(m_LastReportTime) && now - m_LastReportTime < 1f) m_ReportGap = MathF.Max(now - m_LastReportTime, 0.8f * m_ReportGap);
        m_LastReportTime = now;
    }

    /// <summary>Whether this copy's reports have stopped coming: it is flown from them here, and the last is stale.</summary>
    private bool ReportsStale(IArenaHost? host)
    {
        if (float.IsNaN(m_LastReportTime) || Controller is not { } controller) return false;
        // Flown here, not from reports: the own ship, and the bots on the master.
        if (controller.IsLocal || (controller.IsBot && host is { IsMasterClient: true })) return false;
        return Scene.Clock.Time - m_LastReportTime > MathF.Max(STALE_REPORT_SECONDS, 2f * m_ReportGap);
    }

    /// <summary>Works off part of the correction in a frame of <paramref name="dt"/> seconds.</summary>
    private void StepCorrection(float dt)
    {
        if (m_Correction == Vector2.Zero || dt <= 0f) return;
        var delta = m_Correction * (1f - MathF.Exp(-3f * dt / CORRECTION_FADE));
        float top = TopSpeed > 0f ? TopSpeed : DefaultSpeed;
        float cap = CORRECTION_SPEED_SHARE * top * dt;
        float length = delta.Length();
        if (length > cap) delta *= cap / length;
        if (m_Correction.LengthSquared() < 1e-8f) delta = m_Correction;
        m_Correction -= delta;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    /// <summary>Damage messages applied to this ship in its present life, here.</summary>
    public int HitsApplied { get; private set; }

    /// <summary>
    /// Counts a damage message for this ship; false when the master's word already had it (it arrived here
    /// after the master's health that counted it), so its damage must not be taken again.
    /// </summary>
    public bool CountHit()
    {
        HitsApplied++;
        if (m_HitsAhead <= 0) return true;
        m_HitsAhead--;
        Remember(0);
        return false;
    }

    /// <summary>Notes the health a counted hit took here.</summary>
    public void NoteHitTaken(int amount) => Remember(amount);

    /// <summary>
    /// The master's health after <paramref name="masterHits"/> hits of this life: taken as it is, with the
    /// hits this client applied that the master had not counted yet taken off again.
    /// </summary>
    public void TakeMasterHealth(int health, int maxHealth, int masterHits)
    {
        m_MaxHealth = Math.Max(1, maxHealth);
        if (masterHits >= HitsApplied)
        {
            m_HitsAhead = masterHits - HitsApplied;
            HitsApplied = masterHits;
            Health = Math.Min(health, m_MaxHealth);
            return;
        }
        int pending = HitsApplied - masterHits, skipped = m_HitsTaken.Count - pending, taken = 0;
        foreach (int amount in m_HitsTaken)
        {
            if (skipped-- > 0) continue;
            taken += amount;
        }
        Health = Math.Max(0, Math.Min(health, m_MaxHealth) - taken);
    }

    private void Remember(int amount)
    {
        m_HitsTaken.Enqueue(amount);
        while (m_HitsTaken.Count > HIT_MEMORY) m_HitsTaken.Dequeue();
    }

    private void ResetHitCount()
    {
        HitsApplied = 0;
        m_HitsAhead = 0;
        m_HitsTaken.Clear();
    }
}
