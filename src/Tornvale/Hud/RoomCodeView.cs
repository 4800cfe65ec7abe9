/*
 * Polls the network game's room code every frame, shows the card only while there is a code in one
 * of three battle states, and rewrites the texts when the code changes. Build fills the private
 * fields that Update and cb_Copy rely on, so the view has to be made through it.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A private room's code while this client is in it, with a button that copies it for a chat.</summary>
public sealed class RoomCodeView : Component
{
    private MainController m_Main = null!;
    private LocalizationTable m_Text = null!;
    private SceneObject m_Card = null!;
    private Text m_Code = null!;
    private Text m_Note = null!;
    private string? m_Shown;

    public Button CopyButton { get; private set; } = null!;

    public static RoomCodeView Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = UiFactory.Canvas(scene, "RoomCodeView", 8);
        var card = MenuStyle.Card(canvas, "RoomCode", 0f, 1f, 20f, -240f, 300f, 132f);
        var view = canvas.SceneObject.AddComponent<RoomCodeView>();
        view.m_Main = main;
        view.m_Text = text;
        view.m_Card = card.SceneObject;
        MenuStyle.Line(card, "Caption", text.Get("friends/code_caption"), 16f, 8f, 268f, 24f, 16f, color: MenuStyle.TEXT_DIM);
        view.m_Code = MenuStyle.Line(card, "Code", "", 16f, 32f, 170f, 44f, 34f, color: MenuStyle.ENERGY);
        view.m_Code.RichText = false;
        view.CopyButton = MenuStyle.Action(card, "Copy", text.Get("friends/copy"), view.cb_Copy, 90f, 40f, 18f, MenuStyle.QUIET).Anchors(0f, 0f).At(194f, 34f);
        view.m_Note = MenuStyle.Line(card, "Note", text.Get("friends/share"), 16f, 80f, 268f, 44f, 14f, TextAlignment.UpperLeft, MenuStyle.TEXT_DIM);
        view.m_Note.WordWrap = true;
        // Only the card is switched off. The component sits on the canvas, so its Update keeps
        // running and can show the card again.
        card.SceneObject.SetActive(false);
        return view;
    }

    public string? Code => m_Main.NetworkGame.RoomCode;

    public void cb_Copy()
    {
        if (Code is not { } code) return;
        m_Main.Platform.Clipboard?.SetText(code);
        m_Note.Value = m_Text.Get("friends/copied");
    }

    protected override void Update()
    {
        var code = Code;
        // The pattern with its two alternatives binds tighter than the && before it, so a code is
        // required in all three states.
        bool shown = code != null && m_Main.State is MainController.StateType.BATTLE_PREPARING or MainController.StateType.BATTLE_ACTIVE
            or MainController.StateType.BATTLE_RESULTS;
        if (m_Card.ActiveSelf != shown) m_Card.SetActive(shown);
        // The note returns to the sharing hint only when the code changes, so the copied message
        // stays until then. Before any code arrives both sides are null and the texts from Build
        // stand.
        if (code == m_Shown) return;
        m_Shown = code;
        m_Code.Value = code ?? "";
        m_Note.Value = m_Text.Get("friends/share");
    }
}
