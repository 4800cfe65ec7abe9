/*
 * Keeps a list of the arrows in use beside the pool that owns their objects, so that an arrow can
 * be found again by the player it was initialized for. Spawning adds to both, and despawning takes
 * from both.
 */
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Hands out one off-screen arrow per other ship from its pool, under the battle screen's overlay.</summary>
public sealed class HelpersController
{
    public const string TEMPLATE = "FindingHelper";

    private readonly List<FindingHelper> m_FindingHelpers = [];

    public HelpersController(ObjectPool pool, Transform overlay)
    {
        HelpersPool = pool;
        Overlay = overlay;
    }

    public ObjectPool HelpersPool { get; }

    public Transform Overlay { get; }

    public IReadOnlyList<FindingHelper> FindingHelpers => m_FindingHelpers;

    public void SpawnFindingHelper(PlayerController owner)
    {
        var arrow = HelpersPool.Spawn<FindingHelper>(TEMPLATE, Overlay);
        m_FindingHelpers.Add(arrow.Initialize(owner));
    }

    public void DespawnFindingHelper(PlayerController owner)
    {
        // Takes the first match only; an owner without an arrow is ignored, so a repeated call
        // does nothing.
        int i = m_FindingHelpers.FindIndex(h => h.Owner == owner);
        if (i < 0) return;
        var arrow = m_FindingHelpers[i];
        m_FindingHelpers.RemoveAt(i);
        // The pool may already have taken the object back, so it is asked first.
        if (HelpersPool.IsSpawned(arrow.SceneObject)) HelpersPool.Despawn(arrow.SceneObject);
    }

    public void DespawnAll()
    {
        // Empties the whole pool, not just the listed arrows.
        m_FindingHelpers.Clear();
        HelpersPool.DespawnAll();
    }
}
