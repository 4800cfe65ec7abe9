using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A label in the world, anchored at its centre by default. The text may hold rich-text tags.
/// A line of font size N is N × <see cref="CharacterSize"/> × <see cref="UNITS_PER_POINT"/> world units tall.
/// </summary>
public sealed class WorldText : Renderer
{
    public const float UNITS_PER_POINT = 0.1f;

    private string m_Text = string.Empty;
    private float m_CharacterSize = 1f;
    private int m_FontSize = 14;

    /// <summary>Changes on every change of the text or its size, so the renderer can keep its layout.</summary>
    public int Revision { get; private set; }

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            Revision++;
        }
    }

    public float CharacterSize
    {
        get => m_CharacterSize;
        set
        {
            if (m_CharacterSize == value) return;
            m_CharacterSize = value;
            Revision++;
        }
    }

    /// <summary>Font size in points of text without a size tag.</summary>
    public int FontSize
    {
        get => m_FontSize;
        set
        {
            if (m_FontSize == value) return;
            m_FontSize = value;
            Revision++;
        }
    }

    /// <summary>Which point of the text box sits on the object: (0, 0) lower left, (0.5, 0.5) the centre.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Colour of a shadow drawn behind the text; fully transparent draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>World height of one line at the given font size.</summary>
    public float LineHeight(int fontSize) => fontSize * m_CharacterSize * UNITS_PER_POINT;
}
