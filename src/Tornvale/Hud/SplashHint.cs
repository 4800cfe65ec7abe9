using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Tells the player that Esc leaves, while the splash stands for matchmaking or a room waiting to start.</summary>
public sealed class SplashHint : Component
{
    public Text? Hint;

    protected override void LateUpdate()
    {
        var main = MainController.TryGetInstance();
        if (Hint == null || main == null) return;
        bool waiting = main.State == MainController.StateType.BATTLE_PREPARING
            || (main.State == MainController.StateType.AWAITING && main.NetworkGame.State == Relay.ClientState.Joining);
        Hint.Enabled = waiting;
    }
}
