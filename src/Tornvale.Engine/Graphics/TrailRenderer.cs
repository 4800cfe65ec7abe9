using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A ribbon behind a moving object: world positions recorded over time in a ring buffer, each
/// living <see cref="Time"/> seconds. Width and alpha run from the head to the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int DEFAULT_CAPACITY = 64;

    private readonly TrailPoint[] m_Points;
    private int m_Oldest;
    private int m_Count;
    private Vector3 m_Head;
    private bool m_HasHead;

    public TrailRenderer() : this(DEFAULT_CAPACITY) { }

    public TrailRenderer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        m_Points = new TrailPoint[capacity];
    }

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    /// <summary>Alpha factor at the head and at the tail, applied to the tint's alpha.</summary>
    public float StartAlpha { get; set; } = 1f;

    public float EndAlpha { get; set; }

    /// <summary>A new point is recorded once the object moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>While false no points are added; the recorded ones still age away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Pooled objects come back somewhere else: forget the old path when enabled.</summary>
    public bool ClearOnEnable { get; set; } = true;

    public int Capacity => m_Points.Length;

    /// <summary>Recorded points plus the live head at the object while emitting.</summary>
    public int PointCount => m_Count + (LiveHead ? 1 : 0);

    private bool LiveHead => Emitting && m_HasHead && m_Count > 0;

    /// <summary>Point i, oldest first; the last one is the live head while emitting.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index < (uint)m_Count) return m_Points[(m_Oldest + index) % m_Points.Length];
        if (index == m_Count && LiveHead) return new TrailPoint(m_Head, Now);
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>How far through its life point i is: 0 new, 1 about to vanish.</summary>
    public float GetAge01(int index) => Time > 0f ? MathUtil.Clamp01((Now - GetPoint(index).Time) / Time) : 1f;

    public float GetWidth(int index) => StartWidth + (EndWidth - StartWidth) * GetAge01(index);

    public Color GetColor(int index)
    {
        float k = StartAlpha + (EndAlpha - StartAlpha) * GetAge01(index);
        return Color with { A = Color.A * k };
    }

    public void Clear()
    {
        m_Count = 0;
        m_Oldest = 0;
        m_HasHead = false;
    }

    protected internal override void OnEnable()
    {
        if (ClearOnEnable) Clear();
    }

    protected internal override void LateUpdate()
    {
        float now = Now;
        while (m_Count > 0 && now - m_Points[m_Oldest].Time > Time)
        {
            m_Oldest = (m_Oldest + 1) % m_Points.Length;
            m_Count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        m_Head = pos;
        m_HasHead = true;
        if (m_Count > 0)
        {
            var last = m_Points[(m_Oldest + m_Count - 1) % m_Points.Length].Position;
            if (Vector3.DistanceSquared(last, pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (m_Count == m_Points.Length)
        {
            m_Oldest = (m_Oldest + 1) % m_Points.Length;
            m_Count--;
        }
        m_Points[(m_Oldest + m_Count) % m_Points.Length] = new TrailPoint(pos, now);
        m_Count++;
    }

    private float Now => Scene.Clock.Time;
}
