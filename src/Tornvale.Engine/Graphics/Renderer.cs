namespace Tornvale.Engine;

/// <summary>Base of everything the renderer draws in the world: a tint, a draw order and a blend.</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw on top; equal orders draw in scene order.</summary>
    public int SortingOrder { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Drawn this frame: the component is enabled and its object active.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Replaces the tint's red, green and blue, keeping its alpha.</summary>
    public void SetTintKeepAlpha(Color tint) => Color = tint with { A = Color.A };
}
