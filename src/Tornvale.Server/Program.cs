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
          --help            show this text
        """;

    private static int Main(string[] args)
    {
        var options = new RelayServerOptions { SummaryIntervalMs = 5000 };
        var port = RelaySettings.DEFAULT_PORT;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine(USAGE);
                return 0;
            }
            if (i + 1 >= args.Length || !TryApply(arg, args[++i], options, ref port))
            {
                Console.Error.WriteLine($"Bad argument: {arg}\n\n{USAGE}");
                return 2;
            }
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
