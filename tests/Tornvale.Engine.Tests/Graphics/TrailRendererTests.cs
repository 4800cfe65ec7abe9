/*
 * Moves an object, ticks the scene and reads back the points its TrailRenderer recorded, with
 * index 0 the oldest and the last index the live head. Points leave the trail by ageing past Time,
 * by Clear or when the object is disabled.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Graphics;

public class TrailRendererTests
{
    private readonly Scene m_Scene = TestScenes.Create();

    [Fact]
    public void RecordsMovement_DropsOldPoints_AndWrapsItsRingBuffer()
    {
        var obj = m_Scene.CreateObject("ship");
        var trail = obj.AddComponent(new TrailRenderer(8));
        trail.Time = 0.1f;
        trail.MinVertexDistance = 0.05f;
        // Each 0.1 move exceeds the minimum distance of 0.05, so 20 points pass through a trail
        // built for 8 and its buffer has to wrap.
        for (int i = 0; i < 20; i++)
        {
            obj.Transform.Position2D = new Vector2(i * 0.1f, 0);
            m_Scene.Tick(0.02f);
        }
        // 0.1 s at 0.02 s a frame keeps about six points, plus the live head.
        int n = trail.PointCount;
        Assert.InRange(n, 6, 8);
        for (int i = 1; i < n; i++) Assert.True(trail.GetPoint(i).Position.X >= trail.GetPoint(i - 1).Position.X);
        Assert.Equal(1.9f, trail.GetPoint(n - 1).Position.X, 4);
        Assert.True(trail.GetWidth(0) < trail.GetWidth(n - 1));

        obj.Transform.Position2D = new Vector2(1.9f, 0); // standing still adds nothing
        trail.Emitting = false;
        // Ten ticks are 0.2 s, twice the trail's Time, so the remaining points all expire while no
        // new ones are added.
        for (int i = 0; i < 10; i++) m_Scene.Tick(0.02f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void ClearAndReEnable_ForgetThePath()
    {
        var obj = m_Scene.CreateObject("ship");
        var trail = obj.AddComponent<TrailRenderer>();
        for (int i = 0; i < 5; i++)
        {
            obj.Transform.Position2D = new Vector2(i, 0);
            m_Scene.Tick(0.02f);
        }
        Assert.True(trail.PointCount > 2);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0, trail.PointCount);
        m_Scene.Tick(0.02f);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
