using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A value from 0 to 1 set by pointing into its track (pressing or dragging) or, while focused, by the left and
/// right arrows in steps. <see cref="Fill"/> is sized to the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float m_Value;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The part of the track that shows the value; its width follows it.</summary>
    public Image? Fill { get; set; }

    /// <summary>How far one arrow press moves the value.</summary>
    public float Step { get; set; } = 0.05f;

    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override bool OnMove(int dx, int dy)
    {
        if (dx == 0 || !IsInteractableInHierarchy) return false;
        // Snapped to the step, so repeated presses land on round numbers.
        Value = MathF.Round((m_Value + dx * Step) / Step) * Step;
        return true;
    }

    protected internal override void Update()
    {
        if (IsPointerDown && IsInteractableInHierarchy) Value = ValueAt(Scene.Input.PointerPosition);
    }

    protected internal override void Start() => UpdateFill();

    /// <summary>The value a pointer at this pixel asks for.</summary>
    public float ValueAt(Vector2 pixel)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return m_Value;
        var r = rt.PixelRect;
        return r.Width <= 0f ? m_Value : (pixel.X - r.X) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (MathF.Abs(value - m_Value) < 1e-5f) return;
        m_Value = value;
        UpdateFill();
        if (notify) OnValueChanged.Invoke(value, Scene.Log);
    }

    private void UpdateFill()
    {
        if (Fill == null || Fill.IsDestroyed) return;
        var rt = Fill.RectTransform;
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(m_Value, 1f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }
}
