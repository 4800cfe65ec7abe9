using System.Globalization;
using Tornvale.Progression;
using Tornvale.Relay;

namespace Tornvale.Core;

public sealed partial class MainController
{
    public const float RECONNECT_DELAY = 1f;
    public const int ACK_INTERVAL_MS = 100;

    private ActionHolder? m_Reconnect;
    private readonly ManualResetEventSlim m_AckStop = new(false);

    /// <summary>Reconnect attempts made by reconnect sequences (diagnostics and tests).</summary>
    public int ReconnectAttempts { get; private set; }

    public bool IsReconnecting => m_Reconnect != null;

    private void OnNetworkStateChanged(ClientState state)
    {
        Scene.Log.Info("Changed state to: " + state);
        switch (state)
        {
            case ClientState.ConnectedToMaster:
            case ClientState.Leaving:
                State = StateType.MENU;
                break;
            case ClientState.Joining:
                SetSplash("menu/joining");
                State = StateType.AWAITING;
                break;
            case ClientState.Joined:
                OnRoomJoined();
                State = StateType.BATTLE_PREPARING;
                break;
        }
    }

    private void OnRoomJoined()
    {
        NetworkGame.SetNickName(string.IsNullOrWhiteSpace(Nickname) ? RandomPlayerName() : Nickname);
        int score = Math.Max(0, Prefs.GetInt("score"));
        NetworkGame.SetLocalActorProperties(new PropertyTable
        {
            [PlayerController.SKIN_PROPERTY] = CurrentSkin.SKU,
            [PlayerController.RANK_PROPERTY] = PlayerController.GetRank(score, true),
        });
        SetSplash("menu/awaiting");
    }

    private void OnNetworkGlobalStateChanged(int status)
    {
        if (status is not (StatusCode.DISCONNECT or StatusCode.TIMEOUT_DISCONNECT or StatusCode.DISCONNECT_BY_SERVER
            or StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT))
            return;
        if (State == StateType.EXITING) return;
        StartReconnect();
    }

    /// <summary>Exactly one sequence runs: a new loss replaces the one waiting.</summary>
    private void StartReconnect()
    {
        var timers = TimeController.instance;
        if (timers == null) return;
        if (m_Reconnect != null) timers.RemoveCallback(m_Reconnect);
        ReconnectsStarted++;
        SetSplash("Connecting..");
        State = StateType.AWAITING;
        m_Reconnect = timers.AddCallback(RECONNECT_DELAY, () =>
        {
            m_Reconnect = null;
            if (State == StateType.EXITING) return;
            ReconnectAttempts++;
            NetworkGame.ConnectToRegionMaster(GameSettings.REGION);
        });
    }

    private void SetSplash(string term)
    {
        if (SplashText != null) SplashText.Value = Text.Get(term);
    }

    private void OnPlayerJoined(PlayerController player)
    {
        Players.TryAdd(player.ActorNumber, player);
        if (!player.IsLocal || NetworkGame.CurrentRoom == null) return;
        foreach (var actor in NetworkGame.CurrentRoom.Actors.Values)
        {
            if (actor is PlayerController record) Players[record.ActorNumber] = record;
        }
    }

    private void OnPlayerLeft(PlayerController player) => Players.Remove(player.ActorNumber);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!PreventDisconnect) cb_FinishGameNoAds();
            lock (m_NetworkClientLock) m_NetworkClient = NetworkGame;
            StartAckThread();
        }
        else
        {
            StopAckThread();
        }
        PreventDisconnect = false;
        var time = Scene.Clock.LocalNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        Scene.Log.Info((paused ? "SLEEP " : "WAKE ") + time + " received " + NetworkGame.BytesIn + " B, sent " + NetworkGame.BytesOut + " B");
        if (paused) return;
        NetworkGame.Service();
        Scene.Log.Info("Connected and ready: " + NetworkGame.IsConnected + ", last receive " + NetworkGame.MillisecondsSinceLastReceive + " ms ago");
    }

    private void StartAckThread()
    {
        m_AckStop.Reset();
        m_NetworkThread = new Thread(SendAcks) { IsBackground = true, Name = "acks:" + Scene.Name };
        m_NetworkThread.Start();
    }

    private void StopAckThread()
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

    protected override void OnApplicationQuit()
    {
        PlayMarket.SetLeaderboardScore(Math.Max(0, Prefs.GetInt("score")), 0);
        State = StateType.EXITING;
        StopAckThread();
        NetworkGame.Disconnect();
        NetworkGame.Stop();
    }
}
