using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Draws the procedural sprites of a model object (a ship, a pickup icon) flat in the UI, fitted to its rectangle:
/// the model's <see cref="Extent"/> world units span the rectangle's shorter side. The model is usually an inactive
/// object kept only for this, so the world never draws it.
/// </summary>
public sealed class ShapePicture : UiElement
{
    private readonly List<SpriteRenderer> m_Sprites = [];
    private SceneObject? m_Model;

    public SceneObject? Model
    {
        get => m_Model;
        set
        {
            m_Model = value;
            m_Sprites.Clear();
            value?.GetComponentsInChildren(m_Sprites, includeInactive: true);
        }
    }

    /// <summary>World units of the model that fill the shorter side of the rectangle.</summary>
    public float Extent { get; set; } = 1f;

    /// <summary>Turn of the model on the picture, in degrees counter-clockwise.</summary>
    public float Angle { get; set; }

    /// <summary>The model's sprites whose own objects are switched on, with their place relative to the model.</summary>
    public void CollectParts(List<(SpriteRenderer Sprite, Matrix3x2 ToModel)> into)
    {
        into.Clear();
        if (m_Model == null) return;
        foreach (var sprite in m_Sprites)
        {
            if (!sprite.Enabled || sprite.Shape == SpriteShape.Glow || sprite.HasTexture) continue;
            var m = Matrix3x2.Identity;
            bool shown = true;
            for (var t = sprite.Transform; t != null && t != m_Model.Transform; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf) shown = false;
                var s = t.LocalScale;
                var p = t.LocalPosition;
                float turn = MathUtil.ToEulerDegrees(t.LocalRotation).Z * MathUtil.DEG2RAD;
                m *= Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(p.X, p.Y);
            }
            if (shown) into.Add((sprite, m * Matrix3x2.CreateRotation(Angle * MathUtil.DEG2RAD)));
        }
    }
}
