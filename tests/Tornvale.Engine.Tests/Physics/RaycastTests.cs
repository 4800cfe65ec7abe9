/*
 * Casts rays at circles placed by the Circle helper and checks the count, order, distance and mask
 * filtering of the hits. Raycast fills the shared m_Hits list and returns the number of hits, so
 * one list serves several calls in a test. No test steps the scene: colliders must be visible to
 * queries as soon as they are added.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Physics;

public class RaycastTests
{
    private readonly Scene m_Scene = TestScenes.Create();
    private readonly List<RaycastHit> m_Hits = [];

    private CircleCollider Circle(string name, Vector2 at, int layer = Layers.PLAYER, float radius = 0.5f)
    {
        var obj = m_Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position2D = at;
        var c = obj.AddComponent<CircleCollider>();
        c.Radius = radius;
        return c;
    }

    [Fact]
    public void ThreeInALine_AllReported_NearestFirst_OffMaskSkipped()
    {
        Circle("far", new Vector2(0, 8));
        Circle("near", new Vector2(0, 2));
        Circle("bullet", new Vector2(0, 3), Layers.PLAYER_BULLET);
        Circle("mid", new Vector2(0, 5));

        // The direction has length 3, yet distances come out in world units: the first hit is at 2
        // - 0.5 = 1.5. A ray that did not normalise its direction would report a third of that.
        int n = m_Scene.Physics.Raycast(Vector2.Zero, new Vector2(0, 3), 10f, Layers.GetMask("Player"), m_Hits);

        Assert.Equal(3, n);
        Assert.Equal(["near", "mid", "far"], m_Hits.Select(h => h.Collider.Name));
        Assert.Equal(1.5f, m_Hits[0].Distance, 4);
        Assert.Equal(new Vector2(0, 1.5f), m_Hits[0].Point);
        Assert.Equal(7.5f, m_Hits[2].Distance, 4);
    }

    /// <summary>
    /// The circle has radius 0.5, so at height 4 its near edge is at 3.5 and its sides are at x =
    /// -0.5 and 0.5. Touching the edge exactly counts as a hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 10f, true)]     // straight on
    [InlineData(0f, 4f, 3.4f, false)]   // too short to reach
    [InlineData(0f, 4f, 3.5f, true)]    // exactly reaches the edge
    [InlineData(0.49f, 4f, 10f, true)]  // grazes the side
    [InlineData(0.51f, 4f, 10f, false)] // misses the side
    [InlineData(0f, -4f, 10f, false)]   // behind the origin
    [InlineData(0f, 0.2f, 1f, true)]    // origin inside: hit at distance 0
    public void HitOrMiss(float targetX, float targetY, float distance, bool hit)
    {
        Circle("t", new Vector2(targetX, targetY));
        int n = m_Scene.Physics.Raycast(Vector2.Zero, Vector2.UnitY, distance, Layers.ALL_MASK, m_Hits);
        Assert.Equal(hit ? 1 : 0, n);
    }

    [Fact]
    public void InactiveCollidersAndZeroDirections_FindNothing()
    {
        var c = Circle("t", new Vector2(0, 2));
        c.SceneObject.SetActive(false);
        // There is no step between SetActive and the query, so the ray must respect the active
        // state at once.
        Assert.Equal(0, m_Scene.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Layers.ALL_MASK, m_Hits));
        c.SceneObject.SetActive(true);
        // A zero vector cannot be normalised; the call has to return no hits even with an active
        // circle nearby.
        Assert.Equal(0, m_Scene.Physics.Raycast(Vector2.Zero, Vector2.Zero, 10f, Layers.ALL_MASK, m_Hits));
        Assert.Equal(1, m_Scene.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Layers.ALL_MASK, m_Hits));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        Assert.Equal(3, Layers.NameToLayer("PlayerBullet"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal("EnemyBullet", Layers.LayerToName(4));
        Assert.Equal(string.Empty, Layers.LayerToName(17));
        // Unknown names add no bit, so the mask is 2 | 4 = 6 and "Nope" does not spoil it.
        Assert.Equal((1 << 1) | (1 << 2), Layers.GetMask("Player", "Enemy", "Nope"));
    }
}
