using System.Numerics;

namespace Tornvale.Engine;

/// <summary>A polyline of two or more points with a width and a colour running from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] m_Positions = new Vector3[2];
    private int m_Count = 2;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour at the last point; the first point has <see cref="Renderer.Color"/>.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether the points are world positions or local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => m_Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > m_Positions.Length) Array.Resize(ref m_Positions, value);
            m_Count = value;
        }
    }

    public float Width
    {
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    /// <summary>Sets one colour along the whole line.</summary>
    public void SetColor(Color color)
    {
        Color = color;
        EndColor = color;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        m_Positions[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(m_Positions);
    }

    /// <summary>Point i as given (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        return m_Positions[index];
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int index)
        => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public float GetWidth(int index) => m_Count < 2 ? StartWidth : StartWidth + (EndWidth - StartWidth) * index / (m_Count - 1);

    public Color GetColor(int index) => m_Count < 2 ? Color : Color.Lerp(Color, EndColor, index / (float)(m_Count - 1));
}
