using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A generated star field with a faint grid on a plane behind the arena. It scrolls on its own
/// (in menus) or follows the camera with parallax (in battle).
/// </summary>
public sealed class ScrollingBackground : Component
{
    /// <summary>Scroll speed in world units per second while not following the camera.</summary>
    public Vector2 AutoScroll { get; set; } = new(0.35f, 0.12f);

    /// <summary>0: fixed to the world; 1: moves with the camera.</summary>
    public float Parallax { get; set; } = 0.6f;

    public bool FollowCamera { get; set; }

    public float Depth { get; set; } = 6f;

    public Color Tint { get; set; } = Color.FromBytes(90, 140, 255);

    public Color GridColor { get; set; } = Color.FromBytes(40, 70, 140, 60);

    public float GridSpacing { get; set; } = 2f;

    /// <summary>Current texture offset in world units; the renderer wraps it.</summary>
    public Vector2 Offset { get; private set; }

    protected internal override void Update()
    {
        if (FollowCamera)
        {
            var cam = Scene.GetService<Camera>();
            if (cam != null)
            {
                var p = cam.Transform.Position;
                Offset = new Vector2(p.X, p.Y) * Parallax;
            }
            return;
        }
        Offset += AutoScroll * Scene.Clock.DeltaTime;
    }
}
