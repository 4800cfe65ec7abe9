using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tornvale.Bench.Relay;

/// <summary>
/// Which of a thread's sockets have something to read. On Linux (x64) through one epoll set, which
/// costs nothing per idle socket and allocates nothing; elsewhere through Socket.Select, which copies
/// every socket into a fresh array on each call: at hundreds of sockets a spinning thread allocated
/// tens of megabytes a second that way, and the collections it caused stalled the whole generator.
/// </summary>
internal sealed class ReadyWaiter : IDisposable
{
    private const int EPOLLIN = 1;
    private const int EPOLL_CTL_ADD = 1;

    private readonly Socket[] m_Sockets;
    private readonly int m_Epoll = -1;
    private readonly EpollEvent[] m_Events;
    private readonly List<Socket> m_Ready;
    private readonly Dictionary<Socket, int> m_Index = new();

    public ReadyWaiter(Socket[] sockets)
    {
        m_Sockets = sockets;
        m_Events = new EpollEvent[Math.Max(1, sockets.Length)];
        m_Ready = new List<Socket>(sockets.Length);
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            m_Epoll = Native.epoll_create1(0);
            for (var i = 0; m_Epoll >= 0 && i < sockets.Length; i++)
            {
                var ev = new EpollEvent { Events = EPOLLIN, Data = (ulong)i };
                if (Native.epoll_ctl(m_Epoll, EPOLL_CTL_ADD, (int)sockets[i].Handle, ref ev) != 0)
                {
                    _ = Native.close(m_Epoll);
                    m_Epoll = -1;
                }
            }
        }
        for (var i = 0; i < sockets.Length; i++)
            m_Index[sockets[i]] = i;
    }

    public bool UsesEpoll => m_Epoll >= 0;

    /// <summary>Marks readable sockets' indices in <paramref name="readable"/>; waits up to <paramref name="timeoutUs"/> (0: just looks).</summary>
    public int Wait(bool[] readable, int timeoutUs)
    {
        if (m_Epoll >= 0)
        {
            var timeoutMs = timeoutUs <= 0 ? 0 : (timeoutUs + 999) / 1000;
            var n = Native.epoll_wait(m_Epoll, m_Events, m_Events.Length, timeoutMs);
            for (var i = 0; i < n; i++)
                readable[(int)m_Events[i].Data] = true;
            return Math.Max(0, n);
        }
        m_Ready.Clear();
        m_Ready.AddRange(m_Sockets);
        Socket.Select(m_Ready, null, null, timeoutUs);
        foreach (var socket in m_Ready)
            readable[m_Index[socket]] = true;
        return m_Ready.Count;
    }

    public void Dispose()
    {
        if (m_Epoll >= 0)
            _ = Native.close(m_Epoll);
    }

    /// <summary>struct epoll_event as x86-64 Linux lays it out (packed).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int epoll_create1(int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent ev);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int epoll_wait(int epfd, [Out] EpollEvent[] events, int maxEvents, int timeoutMs);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
