/*
 * Finds which collider circles overlap in a step and tells both objects about contacts that were
 * not there the step before. Step copies the colliders into snapshot arrays, sorts them into a
 * hashed grid, tests pairs that share a cell, then tests oversized colliders against everything.
 * Calls go out only after all pairs are known, so handlers cannot alter the search.
 */
using System.Numerics;

namespace Tornvale.Engine;

public sealed partial class TriggerWorld
{
    /// <summary>
    /// Must stay a power of two, because Bucket masks with BUCKET_COUNT - 1.
    /// </summary>
    private const int BUCKET_COUNT = 4096;
    private const int MAX_CELLS_PER_COLLIDER = 64;

    private readonly int[] m_BucketHead = new int[BUCKET_COUNT];
    private float m_CellSize = 2f;

    // Snapshot of the enabled colliders at the step, so that calls made during dispatch cannot disturb it.
    private Collider[] m_SnapCollider = new Collider[64];
    /// <summary>
    /// The snapshot arrays run in parallel: one index means the same collider in each, valid below
    /// m_SnapCount.
    /// </summary>
    private Vector2[] m_SnapCenter = new Vector2[64];
    private float[] m_SnapRadius = new float[64];
    private int[] m_SnapMinCellX = new int[64];
    private int[] m_SnapMinCellY = new int[64];
    private bool[] m_SnapLarge = new bool[64];
    private int m_SnapCount;

    // Grid entries: one per collider per covered cell, chained per bucket.
    private int[] m_EntryCollider = new int[256];
    private int[] m_EntryCellX = new int[256];
    private int[] m_EntryCellY = new int[256];
    private int[] m_EntryNext = new int[256];
    private int m_EntryCount;

    // Colliders too large for the grid are tested against everything.
    private readonly List<int> m_Large = [];

    /// <summary>
    /// Pair keys of this step and the one before; a key only in the first is a new contact.
    /// </summary>
    private HashSet<ulong> m_Contacts = [];
    private HashSet<ulong> m_PreviousContacts = [];
    private readonly List<(Collider A, Collider B)> m_NewContacts = [];

    /// <summary>Number of contacts found by the last step.</summary>
    public int ContactCount => m_Contacts.Count;

    /// <summary>Finds the contacts of this step and sends trigger-enter calls for the new ones.</summary>
    internal void Step()
    {
        (m_PreviousContacts, m_Contacts) = (m_Contacts, m_PreviousContacts);
        // After the swap this set still holds keys from two steps ago, so it is emptied before
        // reuse.
        m_Contacts.Clear();
        m_NewContacts.Clear();
        TakeSnapshot();
        BuildGrid();
        FindGridPairs();
        FindLargePairs();
        Dispatch();
    }

    private void TakeSnapshot()
    {
        int n = m_Colliders.Count;
        if (m_SnapCollider.Length < n)
        {
            int size = Math.Max(n, m_SnapCollider.Length * 2);
            // Nothing is copied over, since the loop below refills every slot in use.
            m_SnapCollider = new Collider[size];
            m_SnapCenter = new Vector2[size];
            m_SnapRadius = new float[size];
            m_SnapMinCellX = new int[size];
            m_SnapMinCellY = new int[size];
            m_SnapLarge = new bool[size];
        }
        m_SnapCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = m_Colliders[i];
            c.GetWorldCircle(out var center, out float radius);
            // The negated test also rejects a NaN radius. A skipped collider has no contacts this
            // step, so an overlap found again later counts as new.
            if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !(radius >= 0f) || !float.IsFinite(radius)) continue;
            int k = m_SnapCount++;
            m_SnapCollider[k] = c;
            m_SnapCenter[k] = center;
            m_SnapRadius[k] = radius;
        }
        // Stale references would keep despawned objects reachable.
        Array.Clear(m_SnapCollider, m_SnapCount, m_SnapCollider.Length - m_SnapCount);
    }

    private void BuildGrid()
    {
        // -1 marks an empty bucket and the end of a chain.
        Array.Fill(m_BucketHead, -1);
        m_EntryCount = 0;
        m_Large.Clear();
        for (int i = 0; i < m_SnapCount; i++)
        {
            var p = m_SnapCenter[i];
            float r = m_SnapRadius[i];
            int x0 = Cell(p.X - r), x1 = Cell(p.X + r);
            int y0 = Cell(p.Y - r), y1 = Cell(p.Y + r);
            // FindGridPairs uses these to test a pair once: column spans 0..2 and 1..3 share
            // columns 1 and 2, but only column 1, the larger minimum, counts.
            m_SnapMinCellX[i] = x0;
            m_SnapMinCellY[i] = y0;
            // With cell size 2 and centre 0,0, radius 7 covers cells -4..3 each way, 64 in all,
            // and stays in the grid; radius 8 covers -4..4, 81 in all, and is large.
            bool large = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MAX_CELLS_PER_COLLIDER;
            m_SnapLarge[i] = large;
            if (large)
            {
                m_Large.Add(i);
                continue;
            }
            for (int cy = y0; cy <= y1; cy++)
            {
                for (int cx = x0; cx <= x1; cx++) AddEntry(i, cx, cy);
            }
        }
    }

    private void AddEntry(int collider, int cx, int cy)
    {
        if (m_EntryCount == m_EntryCollider.Length)
        {
            int size = m_EntryCount * 2;
            Array.Resize(ref m_EntryCollider, size);
            Array.Resize(ref m_EntryCellX, size);
            Array.Resize(ref m_EntryCellY, size);
            Array.Resize(ref m_EntryNext, size);
        }
        int e = m_EntryCount++;
        int bucket = Bucket(cx, cy);
        m_EntryCollider[e] = collider;
        m_EntryCellX[e] = cx;
        m_EntryCellY[e] = cy;
        // The new entry goes in front and links to the former head, so chains lead to ever older
        // entries.
        m_EntryNext[e] = m_BucketHead[bucket];
        m_BucketHead[bucket] = e;
    }

    private void FindGridPairs()
    {
        for (int e = 0; e < m_EntryCount; e++)
        {
            int cx = m_EntryCellX[e], cy = m_EntryCellY[e];
            int a = m_EntryCollider[e];
            // The chain runs from newer to older entries, so each pair in a cell is seen once.
            for (int f = m_EntryNext[e]; f >= 0; f = m_EntryNext[f])
            {
                // Different cells can fall into one bucket, so the cell itself is compared.
                if (m_EntryCellX[f] != cx || m_EntryCellY[f] != cy) continue;
                int b = m_EntryCollider[f];
                // A pair sharing several cells counts only in the cell of its overlap's lower corner.
                if (Math.Max(m_SnapMinCellX[a], m_SnapMinCellX[b]) != cx || Math.Max(m_SnapMinCellY[a], m_SnapMinCellY[b]) != cy) continue;
                // The older entry b has the lower snapshot index, so it goes first.
                TestPair(b, a);
            }
        }
    }

    /// <summary>
    /// Large colliders have no grid entries, so this pass alone finds their pairs, with small and
    /// large ones alike.
    /// </summary>
    private void FindLargePairs()
    {
        for (int k = 0; k < m_Large.Count; k++)
        {
            int a = m_Large[k];
            for (int b = 0; b < m_SnapCount; b++)
            {
                if (b == a) continue;
                // Two large colliders meet once: from the one listed first.
                if (m_SnapLarge[b] && b < a) continue;
                TestPair(a, b);
            }
        }
    }

    private void TestPair(int a, int b)
    {
        var ca = m_SnapCollider[a];
        var cb = m_SnapCollider[b];
        // Colliders on the same object never form a contact.
        if (ca.SceneObject == cb.SceneObject) return;
        if (!GetLayerCollision(ca.Layer, cb.Layer)) return;
        float reach = m_SnapRadius[a] + m_SnapRadius[b];
        // Squared values avoid a root, and touching counts: radii 0.5 and 1 at distance 1.5
        // compare 2.25 with 2.25 and meet.
        if (Vector2.DistanceSquared(m_SnapCenter[a], m_SnapCenter[b]) > reach * reach) return;
        // Contact ids are used because list slots change on removal, and a re-enabled collider
        // gets a new id and so enters again.
        ulong key = PairKey(ca.ContactId, cb.ContactId);
        if (!m_Contacts.Add(key)) return;
        if (!m_PreviousContacts.Contains(key)) m_NewContacts.Add((ca, cb));
    }

    private void Dispatch()
    {
        for (int i = 0; i < m_NewContacts.Count; i++)
        {
            var (a, b) = m_NewContacts[i];
            // A call made earlier in this dispatch may have disabled either side.
            if (!a.IsRegistered || !b.IsRegistered) continue;
            SendEnter(a.SceneObject, b);
            // The first call may have disabled either collider, which cancels the second.
            if (!a.IsRegistered || !b.IsRegistered) continue;
            SendEnter(b.SceneObject, a);
        }
        m_NewContacts.Clear();
        // Drops the references, so the snapshot does not keep colliders reachable until the next
        // step.
        Array.Clear(m_SnapCollider, 0, m_SnapCount);
    }

    private void SendEnter(SceneObject target, Collider other)
    {
        var comps = target.Components;
        // Count is read on every pass and no enumerator is held, so a handler may change the
        // component list.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) m_Scene.InvokeTriggerEnter(c, other);
        }
    }

    private int Cell(float v)
    {
        // Floor, unlike a cast, rounds down below zero: at cell size 2, -1 gives cell -1 and 1
        // gives cell 0. The limits apply before the cast, which could not hold a huge value.
        float q = MathF.Floor(v / m_CellSize);
        return q >= int.MaxValue / 2 ? int.MaxValue / 2 : q <= int.MinValue / 2 ? int.MinValue / 2 : (int)q;
    }

    /// <summary>
    /// The mask keeps the result in 0..4095 even when the hash is negative.
    /// </summary>
    private static int Bucket(int cx, int cy) => unchecked((cx * 73856093) ^ (cy * 19349663)) & (BUCKET_COUNT - 1);

    /// <summary>
    /// The smaller id takes the upper half, so ids 3 and 7 give the same key in either order.
    /// </summary>
    private static ulong PairKey(int a, int b)
        => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
}
