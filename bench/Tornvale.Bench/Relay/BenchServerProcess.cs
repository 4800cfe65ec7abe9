using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tornvale.Relay;

namespace Tornvale.Bench.Relay;

/// <summary>
/// The server under test runs in a child process of this same program, so its CPU time is
/// measured on its own. Modes: "relay" (the room relay) and "echo" (a bare transport echo).
/// </summary>
internal sealed class BenchServerProcess : IDisposable
{
    private readonly Process m_Process;

    private BenchServerProcess(Process process, int port, IReadOnlyList<int> shardPorts)
    {
        m_Process = process;
        Port = port;
        ShardPorts = shardPorts;
    }

    public int Port { get; }

    /// <summary>The ports of a node's shards; empty for the other modes.</summary>
    public IReadOnlyList<int> ShardPorts { get; }

    /// <summary>The server's busy-poll window ("TV_BUSY_POLL_US", 0 to sleep), by default the dedicated server's.</summary>
    public static int BusyPollUs => int.TryParse(Environment.GetEnvironmentVariable("TV_BUSY_POLL_US"), out var us) && us is >= 0 and <= 1_000_000
        ? us
        : RelayServerOptions.DEDICATED_BUSY_POLL_US;

    /// <summary>CPU list for the server process ("TV_SERVER_CPUS", as taskset takes it), or null to share all cores.</summary>
    public static string? ServerCpus => Environment.GetEnvironmentVariable("TV_SERVER_CPUS") is { Length: > 0 } list ? list : null;

    public TimeSpan CpuTime
    {
        get
        {
            m_Process.Refresh();
            return m_Process.TotalProcessorTime;
        }
    }

    /// <summary>The child's collections so far, asked for over its standard input.</summary>
    public GcSnapshot Gc()
    {
        m_Process.StandardInput.WriteLine("gc");
        m_Process.StandardInput.Flush();
        return GcSnapshot.Parse(m_Process.StandardOutput.ReadLine() ?? "");
    }

    /// <summary>The server's resident memory now (Linux; 0 elsewhere).</summary>
    public long RssBytes
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{m_Process.Id}/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
                }
            }
            catch (IOException)
            {
            }
            return 0;
        }
    }


    /// <param name="mode">"relay", "echo", or "node:N" (a lobby and N shards).</param>
    /// <param name="cpus">CPU list to pin the server to; null uses <see cref="ServerCpus"/>.</param>
    /// <param name="environment">Further environment for the child, such as <see cref="NODE_REDIS"/>.</param>
    public static BenchServerProcess Start(string mode, string? cpus = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var host = Environment.ProcessPath!;
        var self = typeof(BenchServerProcess).Assembly.Location;
        // Pinning starts the child under taskset, so that every thread of it inherits the CPU set.
        cpus ??= ServerCpus;
        var info = new ProcessStartInfo(cpus == null ? host : "taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The dedicated server is an ASP.NET Core app and so collects with the server GC; the child does the same.
        info.Environment["DOTNET_gcServer"] = "1";
        // TV_SERVER_ENV="A=1;B=2": runtime settings for the server alone, such as DOTNET_GCgen0size.
        foreach (var pair in (Environment.GetEnvironmentVariable("TV_SERVER_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
            info.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        if (cpus != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add(host);
        }
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            info.ArgumentList.Add(self);
        foreach (var arg in new[] { "relay", "--serve", mode })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("Cannot start the server process.");
        // "PORT lobby [SHARDS p1,p2,...]"
        var line = process.StandardOutput.ReadLine() ?? "";
        var words = line.Split(' ');
        if (words.Length < 2 || words[0] != "PORT")
            throw new InvalidOperationException("The server process did not report its port: " + line);
        var shards = words.Length >= 4 && words[2] == "SHARDS"
            ? words[3].Split(',').Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
            : [];
        return new BenchServerProcess(process, int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), shards);
    }

    /// <summary>For "node:N": the StackExchange.Redis configuration and key prefix of a shared room directory.</summary>
    public const string NODE_REDIS = "TV_NODE_REDIS";

    public const string NODE_REDIS_PREFIX = "TV_NODE_REDIS_PREFIX";

    /// <summary>Ends the child at once, as a crash would: no goodbye to its peers, no leaving the directory.</summary>
    public void Kill()
    {
        try
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
    }

    /// <summary>Child side: serve on a loopback port until standard input closes.</summary>
    public static int Serve(string mode)
    {
        using var stop = new ManualResetEventSlim();
        var watcher = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } command)
            {
                if (command == "gc")
                    Console.WriteLine(GcSnapshot.Now().Format());
            }
            stop.Set();
        }) { IsBackground = true };
        if (mode == "echo")
        {
            var echo = new EchoServer();
            Console.WriteLine("PORT " + echo.Start());
            watcher.Start();
            echo.Run(stop);
            return 0;
        }
        if (mode.StartsWith("node:", StringComparison.Ordinal))
        {
            using var node = new RelayNode(new RelayNodeOptions
            {
                Shards = int.Parse(mode[5..], System.Globalization.CultureInfo.InvariantCulture),
                Relay = new RelayServerOptions { MaxPeers = 10000, UseNativeSockets = true, BusyPollUs = BusyPollUs },
                Redis = Environment.GetEnvironmentVariable(NODE_REDIS) is { Length: > 0 } redis ? redis : null,
                RedisPrefix = Environment.GetEnvironmentVariable(NODE_REDIS_PREFIX) is { Length: > 0 } prefix ? prefix : "tornvale",
            });
            node.Start();
            Console.WriteLine($"PORT {node.Port} SHARDS {string.Join(',', node.Shards.Select(s => s.Port))}");
            watcher.Start();
            stop.Wait();
            node.Stop(false);
            return 0;
        }
        using var server = new RelayServer(new RelayServerOptions { MaxPeers = 10000, UseNativeSockets = true, BusyPollUs = BusyPollUs });
        server.Start(0);
        Console.WriteLine("PORT " + server.Port);
        watcher.Start();
        stop.Wait();
        server.Stop(false);
        return 0;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
            m_Process.StandardInput.Close();
        if (!m_Process.WaitForExit(5000))
            m_Process.Kill();
        m_Process.Dispose();
    }

    /// <summary>The reference: a transport server that sends every message straight back, threaded like the relay.</summary>
    private sealed class EchoServer : INetEventListener
    {
        private readonly NetManager m_Net;
        public EchoServer() => m_Net = new NetManager(this) { ChannelsCount = 8, IPv6Enabled = false, AutoRecycle = true, UnsyncedReceiveEvent = true };

        public int Start()
        {
            m_Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            return m_Net.LocalPort;
        }

        public void Run(ManualResetEventSlim stop)
        {
            while (!stop.IsSet)
            {
                m_Net.PollEvents();
                stop.Wait(2);
            }
            m_Net.Stop(false);
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Accept();

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            peer.Send(reader.GetRemainingBytesSpan(), channelNumber, deliveryMethod);
            m_Net.TriggerUpdate();
        }

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }
    }
}
