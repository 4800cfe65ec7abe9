using System.Numerics;
using Tornvale.Desktop;

namespace Tornvale.Tests.Desktop;

public class VertexBatchTests
{
    // A camera 20 units in front of the plane z = 0, looking at it; 60 degrees high, 16:9: the view
    // at z = 0 reaches about 11.5 up and 20.5 to the side.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(19f, 10f, false)]
    [InlineData(25f, 0f, true)]
    [InlineData(-25f, 0f, true)]
    [InlineData(0f, 14f, true)]
    [InlineData(0f, -14f, true)]
    public void LeavesOutTrianglesBeyondTheView(float x, float y, bool outside)
    {
        var batch = new VertexBatch();
        batch.BeginFrame();
        batch.SetView(new Vector3(0f, 0f, 20f), -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f);
        var a = new Vector3(x, y, 0f);
        Assert.Equal(outside, batch.Outside(a, a + new Vector3(0.5f, 0f, 0f), a + new Vector3(0f, 0.5f, 0f)));
    }
}
