using System.Globalization;
using System.Net;
using Tornvale.Relay;

namespace Tornvale.Server;

internal static class Program
{
    private const string USAGE = """
        Tornvale relay server

        Usage: Tornvale.Server [options]
          --port N          UDP port to listen on (default 5055, 0 picks a free one)
          --bind ADDRESS    address to bind (default 127.0.0.1; 0.0.0.0 for all interfaces)
          --max-peers N     connections accepted before refusing with server full (default 5000)
          --summary S       seconds between traffic summaries (default 5, 0 turns them off)
          --busy-poll-us N  after traffic, keep checking the socket for N microseconds before
                            sleeping: lower latency on virtual machines for up to one core (default 0)
          --info-file PATH  serve PATH over HTTP as the game's info messages, at
                            /tornvale/info_messages.xml (read at every request)
          --http-port N     TCP port of that HTTP endpoint (default 8080, 0 picks a free one)
          --help            show this text
        """;

    private static int Main(string[] args)
    {
        var options = new RelayServerOptions { SummaryIntervalMs = 5000 };
        var port = RelaySettings.DEFAULT_PORT;
        string? infoFile = null;
        int? httpPort = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine(USAGE);
                return 0;
            }
            if (i + 1 < args.Length && TryApplyInfo(arg, args[i + 1], ref infoFile, ref httpPort))
            {
                i++;
                continue;
            }
            if (i + 1 >= args.Length || !TryApply(arg, args[++i], options, ref port))
            {
                Console.Error.WriteLine($"Bad argument: {arg}\n\n{USAGE}");
                return 2;
            }
        }

        if (httpPort != null && infoFile == null)
        {
            Console.Error.WriteLine($"--http-port serves the info file; add --info-file PATH\n\n{USAGE}");
            return 2;
        }

        using var server = new RelayServer(options, Log);
        try
        {
            server.Start(port);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Cannot listen on {options.BindAddress}:{port}: {e.Message}");
            return 1;
        }
        using var info = infoFile == null ? null : StartInfoServer(infoFile, options.BindAddress, httpPort ?? DEFAULT_HTTP_PORT);
        if (infoFile != null && info == null)
        {
            server.Stop();
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        Log("press Ctrl+C to stop");
        stop.Wait();
        Log("shutting down");
        server.Stop();
        return 0;
    }

    private const int DEFAULT_HTTP_PORT = 8080;

    private static bool TryApplyInfo(string name, string value, ref string? infoFile, ref int? httpPort)
    {
        switch (name)
        {
            case "--info-file":
                if (string.IsNullOrWhiteSpace(value)) return false;
                infoFile = Path.GetFullPath(value);
                return true;
            case "--http-port":
                if (!int.TryParse(value, CultureInfo.InvariantCulture, out int parsed) || parsed is < 0 or > IPEndPoint.MaxPort) return false;
                httpPort = parsed;
                return true;
            default:
                return false;
        }
    }

    private static InfoFileServer? StartInfoServer(string file, IPAddress address, int port)
    {
        var info = new InfoFileServer(file, address, port, Log);
        try
        {
            info.Start();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Cannot serve the info file on {address}:{port}: {e.Message}");
            info.Dispose();
            return null;
        }
        if (!File.Exists(file)) Log($"info file: {file} does not exist yet; answering 404 until it does");
        Log($"info file: serving {file} at http://{address}:{info.Port}{InfoFileServer.REQUEST_PATH}");
        return info;
    }

    private static bool TryApply(string name, string value, RelayServerOptions options, ref int port)
    {
        switch (name)
        {
            case "--port":
                return int.TryParse(value, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= IPEndPoint.MaxPort;
            case "--bind":
                if (!IPAddress.TryParse(value, out var address))
                    return false;
                options.BindAddress = address;
                return true;
            case "--max-peers":
                if (!int.TryParse(value, CultureInfo.InvariantCulture, out var peers) || peers < 1)
                    return false;
                options.MaxPeers = peers;
                return true;
            case "--summary":
                if (!int.TryParse(value, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
                    return false;
                options.SummaryIntervalMs = seconds * 1000;
                return true;
            case "--busy-poll-us":
                if (!int.TryParse(value, CultureInfo.InvariantCulture, out var busyPollUs) || busyPollUs is < 0 or > 1_000_000)
                    return false;
                options.BusyPollUs = busyPollUs;
                return true;
            default:
                return false;
        }
    }

    private static void Log(string line) => Console.WriteLine(line);
}
