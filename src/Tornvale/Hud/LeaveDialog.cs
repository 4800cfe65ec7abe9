using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Esc in a battle asks before leaving: the first Esc opens the question, a second one (or "Stay") closes it.
/// The battle goes on behind it; only the chosen button leaves.
/// </summary>
public sealed class LeaveDialog : Component
{
    public SceneObject? Dialog;
    public Selectable? First;

    /// <summary>Whether Esc means this question now (in a battle, not over another panel).</summary>
    public Func<bool> Applies = () => true;

    public Action Leave = () => { };

    /// <summary>Opens the settings screen; null where there is none (the offline range).</summary>
    public Action? OpenSettings;

    public bool IsOpen => Dialog != null && Dialog.ActiveSelf;

    public void cb_Ask()
    {
        if (Dialog == null) return;
        Dialog.SetActive(true);
        if (First != null) Scene.FindObjectOfType<UiEventSystem>()?.SetFocus(First);
    }

    public void cb_Stay()
    {
        Dialog?.SetActive(false);
        Scene.FindObjectOfType<UiEventSystem>()?.SetFocus(null);
    }

    public void cb_Leave()
    {
        Dialog?.SetActive(false);
        Leave();
    }

    /// <summary>The settings button: the question gives way to the settings screen over the battle.</summary>
    public void cb_Settings()
    {
        if (OpenSettings == null) return;
        cb_Stay();
        OpenSettings();
    }

    protected override void Update()
    {
        if (!Applies())
        {
            if (IsOpen) Dialog!.SetActive(false);
            return;
        }
        if (!Scene.Input.GetKeyDown(Key.Escape)) return;
        if (IsOpen) cb_Stay();
        else cb_Ask();
    }

    /// <summary>The question: a shaded screen, a card and three buttons.</summary>
    public static LeaveDialog Build(Scene scene, LocalizationTable text)
    {
        var canvas = MenuStyle.Screen(scene, "LeaveDialog", 45);
        var keys = scene.CreateObject("LeaveDialogKeys").AddComponent<LeaveDialog>();
        keys.Dialog = canvas.SceneObject;
        var shade = UiFactory.Panel(canvas, "Shade", MenuStyle.SHADE);
        shade.RaycastTarget = true;
        var card = MenuStyle.Card(canvas, "Card", 0.5f, 0.5f, 0f, 0f, 600f, 240f);
        MenuStyle.Line(card, "Title", text.Get("battle/leave_title"), 24f, 22f, 552f, 50f, 32f, TextAlignment.MiddleCenter);
        var note = MenuStyle.Line(card, "Note", text.Get("battle/leave_note"), 24f, 74f, 552f, 54f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        note.WordWrap = true;
        var stay = MenuStyle.Action(card, "Stay", text.Get("battle/stay"), keys.cb_Stay, 172f, 56f, 22f).Anchors(0.5f, 0f).At(-186f, 152f);
        MenuStyle.Action(card, "BattleSettings", text.Get("battle/settings"), keys.cb_Settings, 172f, 56f, 22f, MenuStyle.QUIET).Anchors(0.5f, 0f).At(0f, 152f);
        MenuStyle.Action(card, "Leave", text.Get("battle/leave"), keys.cb_Leave, 172f, 56f, 22f, new Color(0.72f, 0.26f, 0.24f, 1f)).Anchors(0.5f, 0f).At(186f, 152f);
        keys.First = stay;
        return keys;
    }
}
