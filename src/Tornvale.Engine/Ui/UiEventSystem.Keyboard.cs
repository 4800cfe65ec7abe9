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
}
