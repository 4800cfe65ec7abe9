using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Tells the player what Esc does on the splash: it leaves matchmaking or a room waiting to start, and while the
/// server cannot be reached it offers to quit or to fly the practice range offline.
/// </summary>
public sealed class SplashHint : Component
{
    public Text? Hint;
    public string LeaveText = "";
    public string OfflineText = "";

    protected override void LateUpdate()
    {
        var main = MainController.TryGetInstance();
        if (Hint == null || main == null) return;
        bool waiting = main.State == MainController.StateType.BATTLE_PREPARING
            || (main.State == MainController.StateType.AWAITING && main.NetworkGame.State == Relay.ClientState.Joining);
        bool offline = !waiting && main.State == MainController.StateType.AWAITING && main.Session.FailedAttempts > 0;
        Hint.Enabled = waiting || offline;
        string line = offline ? OfflineText : LeaveText;
        if (Hint.Enabled && Hint.Value != line) Hint.Value = line;
    }
}
