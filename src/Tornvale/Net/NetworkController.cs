using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Net;

/// <summary>
/// The game's session with the relay: the two send-option sets, matchmaking by battle mode, the game's own
/// participant records, connection and roster callbacks, and the receiving end of every game message.
/// </summary>
public sealed partial class NetworkController : RelayClient
{
    public delegate void OnStateChangedDelegate(int statusCode);

    public delegate void OnPlayerEventDelegate(PlayerController player);

    public delegate void OnClientStateDelegate(ClientState state);

    public const string GAME_TYPE_KEY = "gtype";
    public const byte MAX_ROOM_PLAYERS = 10;

    private readonly MainController m_Main;
    private readonly SendOptions m_Channel0;
    private readonly SendOptions m_Channel1;
    private PropertyTable m_LastCustomProps = new();
    private bool m_CreatingAfterMiss;

    public NetworkController(MainController main, RelaySettings settings)
        : base(settings)
    {
        m_Main = main;
        // Receivers can only read the game's vectors once the encodings are known.
        global::Tornvale.Net.CustomTypes.Register(this);
        m_Channel0 = new SendOptions { SequenceChannel = 0, Receivers = ReceiverGroup.Others };
        m_Channel1 = new SendOptions { SequenceChannel = 1, Receivers = ReceiverGroup.Others };
    }

    /// <summary>Raised after every connection status notification.</summary>
    public event OnStateChangedDelegate? OnStateChangedEvent;

    public event OnPlayerEventDelegate? OnPlayerEventJoin;

    public event OnPlayerEventDelegate? OnPlayerEventLeave;

    /// <summary>The client's own state changes, as the application maps them to its states.</summary>
    public event OnClientStateDelegate? OnClientStateChanged;

    /// <summary>Last connection diagnostic; null until one occurs.</summary>
    public string? ErrorMessageToShow { get; set; }

    /// <summary>The filter of the last <see cref="JoinRoom"/>; a room this client creates carries it.</summary>
    public PropertyTable LastCustomProps => m_LastCustomProps;

    public SendOptions Channel0 => m_Channel0;

    public SendOptions Channel1 => m_Channel1;

    private Scene Scene => m_Main.Scene;

    /// <summary>Joins a random room of the mode; when none is open, one is created.</summary>
    public bool JoinRoom(MainController.BattleType battleType)
    {
        m_LastCustomProps = new PropertyTable { [GAME_TYPE_KEY] = battleType.ToString() };
        return JoinRandomRoom(m_LastCustomProps, 0);
    }

    public override RoomActor CreatePlayer(string actorName, int actorNumber, bool isLocal, PropertyTable actorProperties) =>
        new PlayerController(actorName, actorNumber, isLocal, actorProperties);

    public override void DebugReturn(DebugLevel level, string message)
    {
        base.DebugReturn(level, message);
        Scene.Log.Info(message);
    }

    public override void OnOperationResponse(OperationResponse response)
    {
        // A missed join-random is followed by a room of our own: its return to the master is not a state to show.
        bool watch = HandleFriendsResponse(response);
        m_CreatingAfterMiss = !watch && response.OperationCode == OperationCode.JOIN_RANDOM_ROOM && response.ReturnCode != ReturnCode.OK
            && State == ClientState.Joining;
        try
        {
            base.OnOperationResponse(response);
        }
        finally
        {
            m_CreatingAfterMiss = false;
        }
        DebugReturn(DebugLevel.Error, response.ToString());
        switch (response.OperationCode)
        {
            case OperationCode.JOIN_RANDOM_ROOM:
                CheckGameServerAddress(response);
                if (response.ReturnCode != ReturnCode.OK && !watch) CreateOwnRoom();
                break;
            case OperationCode.JOIN_ROOM:
                CheckGameServerAddress(response);
                break;
            case OperationCode.AUTHENTICATE:
                CheckAuthentication(response);
                break;
        }
    }

    public override void OnStatusChanged(int statusCode)
    {
        base.OnStatusChanged(statusCode);
        switch (statusCode)
        {
            case StatusCode.DISCONNECT_BY_SERVER:
                Scene.Log.Warning("Timeout by server received.");
                break;
            case StatusCode.TIMEOUT_DISCONNECT:
                Scene.Log.Warning("Timeout by client.");
                break;
            case StatusCode.EXCEPTION_ON_CONNECT:
            case StatusCode.EXCEPTION:
                Scene.Log.Warning("Exception on connection level. Is the server running? Is the address (" + MasterServerAddress + ") reachable?");
                break;
        }
        OnStateChangedEvent?.Invoke(statusCode);
    }

    protected override void OnStateChanged(ClientState previous, ClientState current)
    {
        base.OnStateChanged(previous, current);
        if (m_CreatingAfterMiss && current == ClientState.ConnectedToMaster) return;
        OnClientStateChanged?.Invoke(current);
    }

    private void CreateOwnRoom() => CreateRoom(null, RoomOptionsFor(m_LastCustomProps));

    private void CheckGameServerAddress(OperationResponse response)
    {
        if (response[ParameterCode.ADDRESS] is not string address || !address.StartsWith("127.0.0.1", StringComparison.Ordinal)) return;
        // A lobby reached on this machine rightly hands out this machine's shards.
        if (MasterServerAddress != null && RelaySettings.TryParseAddress(MasterServerAddress, out var host, out _)
            && (host == "localhost" || System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip))) return;
        ErrorMessageToShow = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The master forwarded you to a gameserver with address: {0}.\nThat address points to 'this computer' anywhere. This might be a configuration error in the game server.",
            address);
        DebugReturn(DebugLevel.Error, ErrorMessageToShow);
    }

    private void CheckAuthentication(OperationResponse response)
    {
        if (response.ReturnCode == ReturnCode.INVALID_AUTHENTICATION)
            ErrorMessageToShow = "Authentication failed. Response: " + response;
        else if (response.ReturnCode is ReturnCode.INTERNAL_SERVER_ERROR or ReturnCode.OPERATION_INVALID)
            ErrorMessageToShow = "The master server (" + MasterServerAddress + ") does not know the authenticate operation. Response: " + response;
        else
            return;
        DebugReturn(DebugLevel.Error, ErrorMessageToShow);
    }
}
