using System.Net.Sockets;

namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    private void RunLoop()
    {
        while (!m_StopSignal.IsSet)
        {
            try
            {
                m_TurnMessages = 0;
                Poll();
                if (m_TurnMessages > 0)
                    m_LastTrafficMs = RelayClock.PreciseMilliseconds;
                WaitForTraffic();
            }
            catch (Exception e)
            {
                // The loop must outlive any single fault.
                m_Log("relay loop fault: " + e);
            }
        }
    }

    /// <summary>
    /// Returns once a datagram is waiting or the idle period is over, sleeping in between; right
    /// after traffic it first checks without sleeping, for <see cref="RelayServerOptions.BusyPollUs"/>.
    /// </summary>
    private void WaitForTraffic()
    {
        var socket = m_Socket;
        if (socket == null)
        {
            m_StopSignal.Wait(Options.IdleWaitMs);
            return;
        }
        try
        {
            var spinUntil = m_LastTrafficMs + Options.BusyPollUs / 1000.0;
            var nextTimers = m_LastUpdateMs + Options.IdleWaitMs;
            while (!m_StopSignal.IsSet && socket.Available == 0)
            {
                var now = RelayClock.PreciseMilliseconds;
                if (now >= nextTimers)
                    return;
                if (now >= spinUntil)
                {
                    socket.Poll(Options.IdleWaitMs * 1000, SelectMode.SelectRead);
                    return;
                }
                Thread.SpinWait(20);
            }
        }
        catch (ObjectDisposedException)
        {
            // Stopped meanwhile; the loop ends on its next check.
        }
        catch (SocketException)
        {
            m_StopSignal.Wait(Options.IdleWaitMs);
        }
    }
}
