using System.Net;
using System.Net.Sockets;

namespace Tornvale.Relay;

/// <summary>
/// A UDP forwarder on loopback that makes one client's link to a server slow and lossy, for trying the game by
/// hand under bad network conditions: each datagram waits the one-way delay and may be lost, both ways. One
/// proxy serves one client and one server address.
/// </summary>
public sealed class LatencyProxy : IDisposable
{
    private readonly Socket m_Front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket m_Back;
    private readonly IPEndPoint m_Target;
    private readonly int m_DelayMs;
    private readonly double m_Loss;
    private readonly Random m_Random = new();
    private readonly object m_Gate = new();
    private readonly PriorityQueue<(byte[] Data, bool Up), long> m_Queue = new();
    private readonly AutoResetEvent m_Wake = new(false);
    private readonly System.Diagnostics.Stopwatch m_Clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<Thread> m_Threads = [];
    private EndPoint? m_Client;
    private volatile bool m_Stopped;

    /// <param name="target">The server the client means to reach.</param>
    /// <param name="oneWayDelayMs">Added to every datagram, each way.</param>
    /// <param name="lossRate">Chance from 0 to below 1 that a datagram is lost, each way.</param>
    public LatencyProxy(IPEndPoint target, int oneWayDelayMs, double lossRate)
    {
        if (oneWayDelayMs < 0) throw new ArgumentOutOfRangeException(nameof(oneWayDelayMs), "The delay cannot be negative.");
        if (lossRate is < 0 or >= 1 || double.IsNaN(lossRate)) throw new ArgumentOutOfRangeException(nameof(lossRate), "The loss is a chance below 1.");
        m_Target = target;
        m_DelayMs = oneWayDelayMs;
        m_Loss = lossRate;
        m_Back = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        m_Front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Back.Bind(new IPEndPoint(target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        Start(() => Receive(m_Front, up: true), "front");
        Start(() => Receive(m_Back, up: false), "back");
        Start(Pump, "pump");
    }

    /// <summary>The port the client connects to instead of the server's.</summary>
    public int Port => ((IPEndPoint)m_Front.LocalEndPoint!).Port;

    public void Dispose()
    {
        m_Stopped = true;
        m_Front.Dispose();
        m_Back.Dispose();
        m_Wake.Set();
        foreach (var t in m_Threads) t.Join(1000);
        m_Wake.Dispose();
    }

    private void Start(ThreadStart work, string name)
    {
        var thread = new Thread(work) { IsBackground = true, Name = "net-sim " + name };
        m_Threads.Add(thread);
        thread.Start();
    }

    private void Receive(Socket socket, bool up)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!m_Stopped)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (m_Stopped) return;
                continue;
            }
            if (up) m_Client = from;
            lock (m_Gate)
            {
                if (m_Loss > 0 && m_Random.NextDouble() < m_Loss) continue;
                m_Queue.Enqueue((buffer.AsSpan(0, n).ToArray(), up), m_Clock.ElapsedMilliseconds + m_DelayMs);
            }
            m_Wake.Set();
        }
    }

    private void Pump()
    {
        while (!m_Stopped)
        {
            (byte[] Data, bool Up) next;
            int wait;
            lock (m_Gate)
            {
                if (!m_Queue.TryPeek(out next, out long due)) wait = Timeout.Infinite;
                else wait = (int)Math.Clamp(due - m_Clock.ElapsedMilliseconds, 0, int.MaxValue);
                if (wait == 0) m_Queue.Dequeue();
            }
            if (wait != 0)
            {
                m_Wake.WaitOne(wait);
                continue;
            }
            try
            {
                if (next.Up) m_Back.SendTo(next.Data, m_Target);
                else if (m_Client is { } client) m_Front.SendTo(next.Data, client);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A datagram the network would have lost anyway.
            }
        }
    }
}
