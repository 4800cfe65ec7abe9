namespace Tornvale.Core;

public sealed partial class MainController
{
    public const float RECONNECT_DELAY = GameSession.RECONNECT_DELAY;
    public const int ACK_INTERVAL_MS = GameSession.ACK_INTERVAL_MS;

    private GameSession? m_Session;

    /// <summary>The link as the application sees it: state mapping, reconnects, background and quit.</summary>
    public GameSession Session => m_Session ??= new GameSession(this);

    /// <summary>When true, the next move to the background does not end the session.</summary>
    public bool PreventDisconnect
    {
        get => Session.PreventDisconnect;
        set => Session.PreventDisconnect = value;
    }

    public int ReconnectsStarted => Session.ReconnectsStarted;

    public int ReconnectAttempts => Session.ReconnectAttempts;

    public bool IsReconnecting => Session.IsReconnecting;

    private void OnPlayerJoined(PlayerController player) => Roster.Join(player, NetworkGame.CurrentRoom?.Actors.Values);

    private void OnPlayerLeft(PlayerController player) => Roster.Leave(player);

    /// <summary>The acknowledgement thread's body.</summary>
    public void SendAcks() => Session.SendAcks();

    protected override void OnApplicationPause(bool paused) => Session.Pause(paused);

    protected override void OnApplicationQuit() => Session.Quit();
}
