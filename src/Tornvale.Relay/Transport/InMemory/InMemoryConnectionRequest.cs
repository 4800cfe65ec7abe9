/*
 * Carries one caller's connect to the server and hands the answer to the network, which does the
 * accepting or rejecting. Both answers pass through one check first, so a request is answered at
 * most once.
 */
namespace Tornvale.Relay;

internal sealed class InMemoryConnectionRequest : IConnectionRequest
{
    private readonly InMemoryNetwork m_Network;
    private readonly InMemoryTransport m_Server;
    private readonly InMemoryLink m_Caller;
    private readonly byte[] m_Data;
    private bool m_Answered;

    public InMemoryConnectionRequest(InMemoryNetwork network, InMemoryTransport server, InMemoryLink caller, byte[] data)
    {
        m_Network = network;
        m_Server = server;
        m_Caller = caller;
        m_Data = data;
    }

    public ReadOnlySpan<byte> Data => m_Data;

    public string RemoteAddress => m_Caller.Owner.Address;

    public IRelayLink Accept()
    {
        Answer();
        return m_Network.Accept(m_Server, m_Caller);
    }

    public void Reject(byte reason)
    {
        Answer();
        m_Network.Reject(m_Server, m_Caller, reason);
    }

    private void Answer()
    {
        if (m_Answered)
            throw new InvalidOperationException("The connect has been answered already.");
        // Set before the network is called, so the request counts as answered even if that call
        // throws.
        m_Answered = true;
    }
}
