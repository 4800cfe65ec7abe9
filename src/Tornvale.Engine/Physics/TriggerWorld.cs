using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// The scene's trigger physics: enabled colliders, the layer collision matrix, trigger contacts
/// after every fixed step and ray casts. Bodies are moved by setting their positions.
/// </summary>
public sealed partial class TriggerWorld
{
    private readonly Scene m_Scene;
    private readonly List<Collider> m_Colliders = [];
    private readonly uint[] m_LayerMatrix = new uint[Layers.COUNT];
    private int m_NextContactId = 1;

    internal TriggerWorld(Scene scene)
    {
        m_Scene = scene;
        Array.Fill(m_LayerMatrix, uint.MaxValue);
    }

    /// <summary>The enabled colliders, in the order they were enabled (removal swaps the last into the gap).</summary>
    public IReadOnlyList<Collider> Colliders => m_Colliders;

    /// <summary>Edge of a grid cell in world units; about the diameter of a ship works well.</summary>
    public float CellSize
    {
        get => m_CellSize;
        set => m_CellSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Whether colliders on the two layers meet. Both orders give the same answer.</summary>
    public bool GetLayerCollision(int a, int b) => (m_LayerMatrix[a & (Layers.COUNT - 1)] & (1u << (b & (Layers.COUNT - 1)))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= Layers.COUNT - 1;
        b &= Layers.COUNT - 1;
        if (collide)
        {
            m_LayerMatrix[a] |= 1u << b;
            m_LayerMatrix[b] |= 1u << a;
        }
        else
        {
            m_LayerMatrix[a] &= ~(1u << b);
            m_LayerMatrix[b] &= ~(1u << a);
        }
    }

    /// <summary>
    /// Every collider on the mask that the ray meets within the distance, nearest first (ties keep
    /// the collider order). A ray starting inside a collider meets it at distance 0. Reads current
    /// positions, so it is exact between fixed steps too. Returns the number of hits.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(distance >= 0f)) return 0;
        var dir = direction / len;
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if ((layerMask & Layers.Mask(c.Layer)) == 0) continue;
            c.GetWorldCircle(out var center, out float radius);
            var m = origin - center;
            float b = Vector2.Dot(m, dir);
            float k = Vector2.Dot(m, m) - radius * radius;
            if (k > 0f && b > 0f) continue; // outside and pointing away
            float disc = b * b - k;
            if (disc < 0f) continue;
            float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
            if (t > distance) continue;
            InsertSorted(results, new RaycastHit(c, origin + dir * t, t));
        }
        return results.Count;
    }

    /// <summary>Every collider on the mask that overlaps the circle, in collider order. Returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if ((layerMask & Layers.Mask(c.Layer)) == 0) continue;
            c.GetWorldCircle(out var p, out float r);
            float reach = r + radius;
            if (Vector2.DistanceSquared(p, center) <= reach * reach) results.Add(c);
        }
        return results.Count;
    }

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = m_Colliders.Count;
        c.ContactId = m_NextContactId++;
        if (m_NextContactId == int.MaxValue) m_NextContactId = 1;
        m_Colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.WorldIndex;
        if (i < 0) return;
        int last = m_Colliders.Count - 1;
        if (i != last)
        {
            var moved = m_Colliders[last];
            m_Colliders[i] = moved;
            moved.WorldIndex = i;
        }
        m_Colliders.RemoveAt(last);
        c.WorldIndex = -1;
    }

    private static void InsertSorted(List<RaycastHit> results, RaycastHit hit)
    {
        int i = results.Count;
        results.Add(hit);
        while (i > 0 && results[i - 1].Distance > hit.Distance)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
    }
}
