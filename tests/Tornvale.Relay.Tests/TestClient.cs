/*
 * Keeps what a RelayClient reports in lists, so tests can check it afterwards and in order. The
 * class never clears them, so a lookup covers the client's whole life.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>A client that records everything it hears.</summary>
internal sealed class TestClient : RelayClient
{
    public TestClient(RelaySettings? settings = null) : base(settings)
    {
    }

    public List<OperationResponse> Responses { get; } = new();

    public List<EventData> Events { get; } = new();

    public List<int> Statuses { get; } = new();

    public List<string> Diagnostics { get; } = new();

    public List<ClientState> States { get; } = new();

    public IEnumerable<EventData> GameEvents => Events.Where(e => e.Code < EventCode.FIRST_RESERVED);

    /// <summary>
    /// Null until an answer with this code has arrived; after that, an old answer also satisfies a
    /// wait for non-null.
    /// </summary>
    public OperationResponse? LastResponse(byte operationCode) => Responses.LastOrDefault(r => r.OperationCode == operationCode);

    public override void OnOperationResponse(OperationResponse response)
    {
        // The base runs first, so its own handling is done before the answer shows up in the list.
        base.OnOperationResponse(response);
        Responses.Add(response);
    }

    public override void OnStatusChanged(int statusCode)
    {
        base.OnStatusChanged(statusCode);
        Statuses.Add(statusCode);
    }

    public override void OnEvent(EventData eventData)
    {
        base.OnEvent(eventData);
        Events.Add(eventData);
    }

    public override void DebugReturn(DebugLevel level, string message) => Diagnostics.Add(level + ": " + message);

    /// <summary>
    /// Stores only the new state, so the starting state is not in the list.
    /// </summary>
    protected override void OnStateChanged(ClientState previous, ClientState current) => States.Add(current);
}
