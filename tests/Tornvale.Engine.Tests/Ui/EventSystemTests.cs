/*
 * Drives the UI event system with simulated pointer and keyboard input and checks which control
 * reacts. Every test builds its own UiFixture, places controls through UiFactory, and then clicks,
 * presses or types, each of which ticks the scene. Most tests record callbacks in a list, so both
 * the receiver and the order can be compared. Positions are in canvas units, which equal pixels at
 * the fixture's default screen size.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Ui;

public class EventSystemTests
{
    /// <summary>
    /// Puts the button's top left corner at (x, y) within its parent and adds the name to the
    /// shared list on each click. With the default size, a button at (100, 100) covers x 100 to 300
    /// and y 100 to 160.
    /// </summary>
    private static Button AddButton(Component parent, string name, List<string> clicks, float x, float y, float w = 200, float h = 60)
        => UiFactory.Button(parent, name, name, () => clicks.Add(name), w, h).Anchors(0f, 0f).At(x, y);

    [Fact]
    public void The_topmost_target_takes_the_click()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        // Below covers x 100 to 300 and Above x 150 to 350, while Inner takes only the 40 by 40
        // corner of Below. That leaves (130, 150) to Below alone.
        var below = AddButton(ui.Canvas, "Below", clicks, 100, 100);
        AddButton(ui.Canvas, "Above", clicks, 150, 100);                       // later sibling: on top
        var overlay = UiFactory.Canvas(ui.Scene, "Overlay", sortingOrder: 5);
        var popup = AddButton(overlay, "Popup", clicks, 400, 100);
        var under = UiFactory.Canvas(ui.Scene, "Under", sortingOrder: -1);      // created last, drawn first
        AddButton(under, "Hidden", clicks, 400, 100);
        var inner = AddButton(below, "Inner", clicks, 0, 0, 40, 40);            // child drawn over its parent

        ui.ClickAt(160, 120);   // Below and Above overlap
        ui.ClickAt(110, 110);   // Inner over Below
        ui.ClickAt(130, 150);   // Below only
        ui.ClickAt(450, 120);   // Popup over Hidden
        popup.SceneObject.SetActive(false);
        ui.ClickAt(450, 120);   // Hidden shows through once the popup is gone
        // The group takes Inner out of hit testing while it is still drawn, so the same point now
        // reaches Below.
        inner.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.ClickAt(110, 110);   // click-through group
        ui.ClickAt(900, 600);   // nothing there

        // Seven clicks give six names, because the last one hit nothing.
        Assert.Equal(["Above", "Inner", "Below", "Popup", "Hidden", "Below"], clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_control()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var a = AddButton(ui.Canvas, "A", clicks, 0, 0);
        AddButton(ui.Canvas, "B", clicks, 0, 100);
        // The press lands on A and the release on B. Neither may count it as a click.
        ui.PointerAt(10, 10);
        ui.Input.SetPointer(PointerButton.Left, true);
        ui.Frame();
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        // The flag tells the rest of the game that the UI took this press.
        Assert.True(ui.Events.PointerPressConsumed);
        ui.PointerAt(10, 110);
        ui.Input.SetPointer(PointerButton.Left, false);
        ui.Frame();
        Assert.Empty(clicks);

        a.Interactable = false;
        ui.ClickAt(10, 10);
        Assert.Empty(clicks);
        Assert.True(ui.Events.IsPointerOverUi); // a disabled control still covers what is under it
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.5f), a.TargetGraphic!.StateTint);
    }

    [Fact]
    public void Tab_walks_the_interactable_controls_in_hierarchy_order()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var panel = UiFactory.Container(ui.Canvas, "Panel");
        var name = UiFactory.InputField(panel, "Name", "nick");
        var locked = AddButton(panel, "Locked", clicks, 0, 100);
        locked.Interactable = false;
        var hidden = AddButton(panel, "Hidden", clicks, 0, 200);
        hidden.SceneObject.SetActive(false);
        var sound = UiFactory.Toggle(panel, "Sound", "Sound");
        var play = AddButton(ui.Canvas, "Play", clicks, 0, 300);

        // Locked is disabled and Hidden is inactive, so three stops remain. The fourth Tab wraps
        // round to the name field, and Shift with Tab steps back over the start to Play.
        var seen = new List<Selectable?>();
        for (int i = 0; i < 4; i++)
        {
            ui.Press(Key.Tab);
            seen.Add(ui.Events.Focused);
        }
        ui.Press(Key.Tab, shift: true);
        seen.Add(ui.Events.Focused);
        Assert.Equal<Selectable?>([name, sound, play, name, play], seen);
        Assert.True(ui.Events.IsKeyConsumed(Key.Tab));

        // Focus is on Play here, so Enter clicks it. Two more Tabs pass the name field and reach
        // the toggle, which Enter switches on.
        ui.Press(Key.Enter);
        ui.Press(Key.Tab);
        ui.Press(Key.Tab);
        ui.Press(Key.Enter); // on the toggle
        Assert.Equal(["Play"], clicks);
        Assert.True(sound.IsOn);
    }

    [Fact]
    public void Input_field_edits_at_the_caret_and_keeps_its_limit()
    {
        var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas, "Nick", "Your name", characterLimit: 6);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // The field has not been moved from the canvas centre, which is (640, 360) on a 1280 by
        // 720 screen.
        ui.ClickAt(640, 360);
        Assert.True(field.IsFocused);
        ui.Type("abcd");
        ui.Press(Key.Left);
        ui.Press(Key.Left);
        ui.Press(Key.Backspace);             // ab|cd -> a|cd
        ui.Press(Key.Home);
        ui.Press(Key.Delete);                // |cd
        ui.Press(Key.End);
        // The text is "cd" at this point, so four characters fit under the limit of six: "efgh"
        // goes in and "ij" is lost.
        ui.Type("e\u0007fghij");             // control character dropped, stops at the limit
        Assert.Equal("cdefgh", field.Text);
        Assert.Equal(6, field.CaretPosition);
        Assert.Equal("cdefgh", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);

        // While the field is being edited a letter key belongs to it, but Escape is left for the
        // game.
        ui.Input.PressKey(Key.W);
        ui.Input.PressKey(Key.Escape);
        ui.Frame();
        Assert.True(ui.Events.IsKeyConsumed(Key.W));
        Assert.False(ui.Events.IsKeyConsumed(Key.Escape));

        ui.Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["cdefgh"], ends);
        // One entry for each real change: four letters, two deletions, four more letters. Caret
        // moves, the control character and the letters past the limit raise nothing.
        Assert.Equal(["a", "ab", "abc", "abcd", "acd", "cd", "cde", "cdef", "cdefg", "cdefgh"], changes);

        ui.Input.PressKey(Key.W);
        ui.Frame();
        Assert.False(ui.Events.IsKeyConsumed(Key.W)); // not editing: the game gets its keys back

        // The limit also applies to text set from code, not only to typing.
        field.Text = "much too long";
        Assert.Equal("much t", field.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas, "Nick").Anchors(0f, 0f).At(0, 0);
        var ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);
        ui.ClickAt(10, 10);
        ui.Type("x");
        // Nothing lies under this point. The click still clears the focus, which ends the edit
        // exactly once.
        ui.ClickAt(900, 600);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Events.Focused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run()
    {
        var ui = new UiFixture();
        var ran = new List<int>();
        var button = UiFactory.Button(ui.Canvas, "B", "B");
        button.OnClick.AddListener(() => ran.Add(1));
        // The listener in the middle throws, so the 3 in the result shows that the call list goes
        // on after an exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add(3));
        ui.ClickAt(640, 360);
        Assert.Equal([1, 3], ran);
        Assert.Contains(ui.Log, l => l.Contains("Exception in callback: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Canvas_group_fades_and_locks_its_subtree()
    {
        var ui = new UiFixture();
        var panel = UiFactory.Panel(ui.Canvas, "Panel", Color.White.WithAlpha(0.5f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // The group's alpha multiplies the element's own: 0.5 times 0.5 gives 0.25, for the panel
        // that holds the group and for the button beneath it.
        group.Alpha = 0.5f;
        var button = UiFactory.Button(panel, "B", "B");
        button.GetComponent<Image>()!.Alpha = 0.5f;
        Assert.Equal(0.25f, panel.EffectiveAlpha, 4);
        Assert.Equal(0.25f, button.GetComponent<Image>()!.DrawColor.A, 4);

        // A group that is not interactable blocks both ways in: the click does not fire, and Tab
        // finds no control to focus.
        group.Interactable = false;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.ClickAt(640, 360);
        ui.Press(Key.Tab);
        Assert.Equal(0, clicks);
        Assert.Null(ui.Events.Focused);
    }
}
