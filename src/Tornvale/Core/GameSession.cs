using System.Globalization;
using Tornvale.Progression;
using Tornvale.Relay;

namespace Tornvale.Core;

/// <summary>
/// The link to the relay as the application sees it: the client's states become application states, a lost link
/// is reconnected (one sequence at a time), a trip to the background keeps the link alive with acknowledgements
/// unless it ends the battle, and quitting closes the link.
/// </summary>
public sealed class GameSession
{
    public const float RECONNECT_DELAY = 1f;
    public const int ACK_INTERVAL_MS = 100;

    private readonly MainController m_Main;
    private readonly ManualResetEventSlim m_AckStop = new(false);
    private readonly Lock m_NetworkClientLock = new();
    private ActionHolder? m_Reconnect;
    private Thread? m_NetworkThread;
    private RelayClient? m_NetworkClient;

    public GameSession(MainController main) => m_Main = main;

    /// <summary>When true, the next move to the background does not end the session.</summary>
    public bool PreventDisconnect { get; set; }

    /// <summary>Reconnect sequences started so far (diagnostics and tests).</summary>
    public int ReconnectsStarted { get; private set; }

    /// <summary>Reconnect attempts made by reconnect sequences (diagnostics and tests).</summary>
    public int ReconnectAttempts { get; private set; }

    public bool IsReconnecting => m_Reconnect != null;

    /// <summary>Connects that failed since the last one that stood; the splash shows it as the retry count.</summary>
    public int FailedAttempts { get; private set; }

    /// <summary>Why the relay cannot be reached, while it cannot; None once connected.</summary>
    public ConnectFailure Failure => FailedAttempts > 0 ? Network.LastFailure : ConnectFailure.None;

    /// <summary>The address the client tries to reach.</summary>
    public string Address => Network.MasterServerAddress ?? m_Main.Settings.Relay.DefaultAddress;

    private Net.NetworkController Network => m_Main.NetworkGame;

    /// <summary>Follows the client from now on.</summary>
    public void Attach()
    {
        Network.OnClientStateChanged += OnNetworkStateChanged;
        Network.OnStateChangedEvent += OnNetworkGlobalStateChanged;
    }

    private void OnNetworkStateChanged(ClientState state)
    {
        m_Main.Scene.Log.Info("Changed state to: " + state);
        switch (state)
        {
            case ClientState.ConnectedToMaster:
                FailedAttempts = 0;
                m_Main.Screens.SetSplashDetail("");
                m_Main.State = MainController.StateType.MENU;
                break;
            case ClientState.Leaving:
                m_Main.State = MainController.StateType.MENU;
                break;
            case ClientState.Joining:
                SetSplash("menu/joining");
                m_Main.State = MainController.StateType.AWAITING;
                break;
            case ClientState.Joined:
                // A watcher stays waiting until the master's snapshot starts the watched match.
                if (m_Main.OnJoinedRoom()) break;
                OnRoomJoined();
                m_Main.State = MainController.StateType.BATTLE_PREPARING;
                break;
        }
    }

    private void OnRoomJoined()
    {
        var nickname = m_Main.Nickname;
        Network.SetNickName(string.IsNullOrWhiteSpace(nickname) ? m_Main.RandomPlayerName() : nickname);
        int score = m_Main.Profile.StoredScore;
        Network.SetLocalActorProperties(new PropertyTable
        {
            [PlayerController.SKIN_PROPERTY] = m_Main.CurrentSkin.SKU,
            [PlayerController.RANK_PROPERTY] = PlayerController.GetRank(score, true),
        });
        SetSplash("menu/awaiting");
    }

    private void OnNetworkGlobalStateChanged(int status)
    {
        // A full server refuses the connect; a link that timed out or was closed had stood, so the count starts again.
        if (status is StatusCode.EXCEPTION_ON_CONNECT or StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT)
        {
            FailedAttempts++;
            if (m_Main.State == MainController.StateType.AWAITING) ShowFailure();
        }
        else if (status is StatusCode.TIMEOUT_DISCONNECT or StatusCode.DISCONNECT_BY_SERVER) FailedAttempts = 0;
        if (status is not (StatusCode.DISCONNECT or StatusCode.TIMEOUT_DISCONNECT or StatusCode.DISCONNECT_BY_SERVER
            or StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT))
            return;
        if (m_Main.State == MainController.StateType.EXITING) return;
        StartReconnect();
    }

    /// <summary>Exactly one sequence runs: a new loss replaces the one waiting.</summary>
    private void StartReconnect()
    {
        var timers = TimeController.instance;
        if (timers == null) return;
        if (m_Reconnect != null) timers.RemoveCallback(m_Reconnect);
        ReconnectsStarted++;
        m_Main.State = MainController.StateType.AWAITING;
        ShowFailure();
        m_Reconnect = timers.AddCallback(RECONNECT_DELAY, () =>
        {
            m_Reconnect = null;
            if (m_Main.State == MainController.StateType.EXITING) return;
            ReconnectAttempts++;
            Network.ConnectToRegionMaster(GameSettings.REGION);
        });
    }

    /// <summary>The splash while the relay cannot be reached: which address, why, and how many tries so far.</summary>
    private void ShowFailure()
    {
        var text = m_Main.Text;
        if (FailedAttempts == 0)
        {
            SetSplash("Connecting..");
            m_Main.Screens.SetSplashDetail("");
            return;
        }
        m_Main.Screens.SetSplashLine(text.Format("splash/unreachable", Address));
        string why = text.Get(ReasonTerm(Network.LastFailure));
        if (Network.LastFailure == ConnectFailure.Failed && Network.LastFailureDetail is { Length: > 0 } detail) why += " (" + detail + ")";
        m_Main.Screens.SetSplashDetail(why + " · " + text.Format("splash/retrying", FailedAttempts));
    }

    public static string ReasonTerm(ConnectFailure failure) => failure switch
    {
        ConnectFailure.BadAddress => "splash/why_bad_address",
        ConnectFailure.NotResolved => "splash/why_not_resolved",
        ConnectFailure.NoAnswer => "splash/why_no_answer",
        ConnectFailure.Refused => "splash/why_refused",
        ConnectFailure.ServerFull => "splash/why_full",
        ConnectFailure.Lost => "splash/why_lost",
        _ => "splash/why_failed",
    };

    private void SetSplash(string term)
    {
        m_Main.Screens.SetSplashLine(m_Main.Text.Get(term));
    }

    /// <summary>The application went to the background or came back.</summary>
    public void Pause(bool paused)
    {
        if (paused)
        {
            if (!PreventDisconnect) m_Main.cb_FinishGameNoAds();
            lock (m_NetworkClientLock) m_NetworkClient = Network;
            StartAckThread();
        }
        else
        {
            StopAckThread();
        }
        PreventDisconnect = false;
        var scene = m_Main.Scene;
        var time = scene.Clock.LocalNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        scene.Log.Info((paused ? "SLEEP " : "WAKE ") + time + " received " + Network.BytesIn + " B, sent " + Network.BytesOut + " B");
        if (paused) return;
        Network.Service();
        scene.Log.Info("Connected and ready: " + Network.IsConnected + ", last receive " + Network.MillisecondsSinceLastReceive + " ms ago");
    }

    private void StartAckThread()
    {
        m_AckStop.Reset();
        m_NetworkThread = new Thread(SendAcks) { IsBackground = true, Name = "acks:" + m_Main.Scene.Name };
        m_NetworkThread.Start();
    }

    public void StopAckThread()
    {
        lock (m_NetworkClientLock) m_NetworkClient = null;
        m_AckStop.Set();
    }

    /// <summary>The acknowledgement thread: keeps the relay from timing us out while the main loop is not pumping.</summary>
    public void SendAcks()
    {
        while (true)
        {
            lock (m_NetworkClientLock)
            {
                var client = m_NetworkClient;
                if (client == null) return;
                if (!client.SendAcksOnly()) return;
            }
            if (m_AckStop.Wait(ACK_INTERVAL_MS)) return;
        }
    }

    /// <summary>The application quits: the total goes to the leaderboard and the link closes.</summary>
    public void Quit()
    {
        PlayMarket.SetLeaderboardScore(m_Main.Profile.StoredScore, 0);
        m_Main.State = MainController.StateType.EXITING;
        StopAckThread();
        Network.Disconnect();
        Network.Stop();
    }
}
