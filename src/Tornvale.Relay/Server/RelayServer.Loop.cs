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
                    m_LastTrafficMs = m_Clock.PreciseMilliseconds;
                // Rooms with waiting events get their next shares at once.
                if (m_QueuedEvents == 0)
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
        var net = m_Net;
        if (net == null || !net.CanWaitForInput)
        {
            m_StopSignal.Wait(Options.IdleWaitMs);
            return;
        }
        try
        {
            var spinUntil = m_LastTrafficMs + Options.BusyPollUs / 1000.0;
            var nextTimers = m_LastUpdateMs + Options.IdleWaitMs;
            while (!m_StopSignal.IsSet && !net.HasPendingInput)
            {
                var now = m_Clock.PreciseMilliseconds;
                if (now >= nextTimers)
                    return;
                if (now >= spinUntil)
                {
                    net.WaitForInput(Options.IdleWaitMs * 1000);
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
