/*
 * Shows a recovery code on request and moves an account over by a typed code. Build lays out the
 * card and wires the buttons, and Open puts the labels back to their starting state before the
 * screen is shown. Both requests run alike: take a ticket, show a working message, call the
 * service, and let the reply touch the screen only while its ticket is current. In either reply a
 * null first argument means failure, and the reason then feeds the status line.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The account on our own game services: a recovery code to write down, and the way to bring an account over from
/// another install. There is no password; the code is the only thing a player ever needs to keep.
/// </summary>
public sealed class AccountScreen : ServiceScreen
{
    public const float WIDTH = 620f;
    public const float HEIGHT = 420f;
    public const int CODE_LIMIT = 40;

    /// <summary>
    /// These fields stay null until Build fills them, so create the screen through Build and not by
    /// adding the component alone.
    /// </summary>
    public Text Code = null!;
    public Text Status = null!;
    public InputField Entry = null!;
    public Button NewCode = null!;
    public Button MoveHere = null!;

    public static AccountScreen Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator? nav)
    {
        var (canvas, card) = BuildFrame(scene, "AccountScreen", WIDTH, HEIGHT);
        var screen = canvas.SceneObject.AddComponent<AccountScreen>();
        screen.Bind(main, nav);
        MenuStyle.Line(card, "Title", text.Get("account/title"), 32f, 20f, 400f, 44f, 32f);
        MenuStyle.Line(card, "CodeCaption", text.Get("account/code_caption"), 32f, 78f, WIDTH - 64f, 24f, 18f, color: MenuStyle.TEXT_DIM);
        screen.Code = MenuStyle.Line(card, "Code", "", 32f, 106f, WIDTH - 64f, 40f, 26f, color: MenuStyle.ENERGY);
        // With rich text off, a code that happens to contain markup characters is still shown
        // exactly as it must be typed.
        screen.Code.RichText = false;
        screen.NewCode = MenuStyle.Action(card, "NewCode", text.Get("account/new_code"), screen.cb_NewCode, 260f, 44f, 20f, MenuStyle.QUIET)
            .Anchors(0f, 0f).At(32f, 152f);
        MenuStyle.Line(card, "EntryCaption", text.Get("account/entry_caption"), 32f, 214f, WIDTH - 64f, 24f, 18f, color: MenuStyle.TEXT_DIM);
        // The 170 taken off the width makes room for the 160 wide MoveHere button and a gap of 10.
        screen.Entry = UiFactory.InputField(card, "Entry", text.Get("account/entry_placeholder"), CODE_LIMIT, WIDTH - 64f - 170f, 48f)
            .Anchors(0f, 0f).At(32f, 242f);
        screen.MoveHere = MenuStyle.Action(card, "MoveHere", text.Get("account/move_here"), screen.cb_MoveHere, 160f, 48f, 20f)
            .Anchors(1f, 0f).At(-32f, 242f);
        screen.Status = MenuStyle.Line(card, "Status", "", 32f, 298f, WIDTH - 64f, 40f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        screen.Status.WordWrap = true;
        screen.CloseButton = MenuStyle.Action(card, "Close", text.Get("menu/back"), screen.cb_Close, 200f, 48f, 22f, MenuStyle.QUIET)
            .Anchors(0.5f, 1f).At(0f, -24f);
        return screen;
    }

    public void Open()
    {
        // Overwrites a code left from an earlier visit, so reopening the screen does not show it
        // again.
        Code.Value = Text.Get("account/code_hidden");
        Status.Value = "";
        Entry.SetTextWithoutNotify("");
        Show(NewCode);
    }

    /// <summary>A new code replaces the one before; it is shown here only, never logged or stored.</summary>
    public void cb_NewCode()
    {
        int ticket = BeginLoad();
        Status.Value = Text.Get("account/working");
        Services.NewRecoveryCode((code, reason) =>
        {
            if (!IsCurrent(ticket)) return;
            // A reason with a space in it is passed on as the service's own sentence; a single
            // word such as "timeout" becomes null, which leaves the wording to FailureText.
            Status.Value = code == null ? FailureText(Sentence(reason)) : Text.Get("account/code_note");
            // After a failure the label keeps what it had, be it the hidden text or a code from an
            // earlier request.
            if (code != null) Code.Value = code;
        });
    }

    public void cb_MoveHere()
    {
        // Trimming drops blanks picked up when pasting, and an entry of blanks alone counts as
        // empty. That case returns before BeginLoad, so it takes no new ticket.
        string code = Entry.Text.Trim();
        if (code.Length == 0)
        {
            Status.Value = Text.Get("account/entry_empty");
            return;
        }
        int ticket = BeginLoad();
        Status.Value = Text.Get("account/working");
        Services.Recover(code, (name, reason) =>
        {
            if (!IsCurrent(ticket)) return;
            if (name == null)
            {
                Status.Value = FailureText(Sentence(reason));
                return;
            }
            Entry.SetTextWithoutNotify("");
            Main.cb_SetNickname(name);
            // Only the text on show has "<" swapped for a look-alike, so that a name cannot open a
            // tag in the status line; the controller was given the name unchanged.
            Status.Value = Text.Format("account/moved", name.Replace("<", "\u2039", StringComparison.Ordinal));
        });
    }

    // The services explain in a sentence; a bare code means they could not be asked.
    private static string? Sentence(string reason) => reason.Contains(' ', StringComparison.Ordinal) ? reason : null;
}
