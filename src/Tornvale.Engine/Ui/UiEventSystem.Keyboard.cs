using System.Numerics;

namespace Tornvale.Engine;

public sealed partial class UiEventSystem
{
    private void ProcessKeyboard(InputState input)
    {
        var typed = input.TypedText;
        if (typed.Count > 0 && EditingField is { } field)
        {
            for (int i = 0; i < typed.Count; i++) field.Insert(typed[i]);
        }

        var presses = input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            var key = presses[i];
            if (key == Key.Escape) continue;
            if (HandleKey(key, input.GetKey(Key.Shift))) m_ConsumedKeys[(int)key] = true;
        }
    }

    /// <summary>Whether Tab moves the focus; off, the game has the key (a battle holds it for the scoreboard).</summary>
    public bool TabMovesFocus { get; set; } = true;

    private bool HandleKey(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Tab:
                if (!TabMovesFocus) return false;
                MoveFocus(shift ? -1 : 1);
                return true;
            case Key.Enter:
                if (Focused == null) return false;
                Scene.Guard(Focused, nameof(Selectable.OnSubmit), static c => ((Selectable)c).OnSubmit());
                return true;
            case Key.Up or Key.Down or Key.Left or Key.Right when EditingField == null && Focused != null:
                // Only a focused menu moves: with nothing focused (a battle) the arrows belong to the game.
                var (dx, dy) = key switch { Key.Left => (-1, 0), Key.Right => (1, 0), Key.Up => (0, -1), _ => (0, 1) };
                if (!Focused.OnMove(dx, dy)) MoveFocusToward(new Vector2(dx, dy));
                return true;
        }
        var field = EditingField;
        if (field == null) return false;
        field.HandleKey(key);
        // While text is being edited every other key belongs to the field, not to the game.
        return true;
    }

    /// <summary>Moves the focus to the next (or previous) interactable selectable, wrapping around.</summary>
    public void MoveFocus(int direction)
    {
        UiTree.CollectCanvases(Scene, m_Canvases);
        m_Selectables.Clear();
        for (int i = 0; i < m_Canvases.Count; i++) UiTree.CollectSelectables(m_Canvases[i], m_Selectables);
        if (m_Selectables.Count == 0) return;
        int at = Focused == null ? -1 : m_Selectables.IndexOf(Focused);
        int next;
        if (at < 0) next = direction >= 0 ? 0 : m_Selectables.Count - 1;
        else next = ((at + Math.Sign(direction)) % m_Selectables.Count + m_Selectables.Count) % m_Selectables.Count;
        SetFocus(m_Selectables[next]);
    }

    /// <summary>
    /// Moves the focus to the nearest interactable selectable whose centre lies in <paramref name="direction"/>
    /// (screen pixels, y down) from the focused one; off-axis distance counts double. Nothing there: it stays.
    /// </summary>
    public void MoveFocusToward(Vector2 direction)
    {
        if (Focused == null)
        {
            MoveFocus(1);
            return;
        }
        UiTree.CollectCanvases(Scene, m_Canvases);
        m_Selectables.Clear();
        for (int i = 0; i < m_Canvases.Count; i++) UiTree.CollectSelectables(m_Canvases[i], m_Selectables);
        var from = Centre(Focused);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in m_Selectables)
        {
            if (s == Focused) continue;
            var d = Centre(s) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0f ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best != null) SetFocus(best);
    }

    private static Vector2 Centre(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        var r = rt.PixelRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }
}
