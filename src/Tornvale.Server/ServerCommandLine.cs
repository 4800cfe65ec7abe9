/*
 * Turns the argument list into configuration keys and values. Parse walks the arguments once from
 * left to right; it handles help, JSON logging and free Section:Key settings itself, and looks the
 * rest up in s_Options, whose entries pair a configuration key with a check. A check returns the
 * text to store, or null to refuse it. The walk ends at help or at the first bad argument, so a
 * caller must look at Help and BadArgument before it uses Values or SettingsFile.
 */
using System.Globalization;
using System.Net;

namespace Tornvale.Server;

/// <summary>
/// The command line: the server's own options, each a key of the configuration, and any other key written as
/// --Section:Key value (or --Section:Key=value). Values are checked here so a typo stops the start at once.
/// </summary>
internal sealed class ServerCommandLine
{
    /// <summary>
    /// Printed for help and after a bad argument. The options and defaults quoted here are plain
    /// text, so a new entry in s_Options or a changed default in the settings classes has to be
    /// repeated by hand.
    /// </summary>
    public const string USAGE = """
        Tornvale server: the relay, the game services (accounts, leaderboards, achievements) and the info messages

        Usage: Tornvale.Server [options]
          --port N            UDP port of the relay (default 5055, 0 picks a free one)
          --bind ADDRESS      address to bind (default 127.0.0.1; 0.0.0.0 for all interfaces)
          --max-peers N       connections accepted before refusing with server full (default 5000)
          --summary S         seconds between traffic summaries (default 5, 0 turns them off)
          --busy-poll-us N    after traffic, keep checking the socket for N microseconds before
                              sleeping: lower latency on virtual machines for up to one core per
                              shard (default 1000; 0 always sleeps)
          --shards N          relay shards, each a thread with its own UDP port and rooms
                              (default 0: one per core); clients reach them through the lobby on --port
          --shard-port N      UDP port of the first shard, the others counting up (default 0: free ports)
          --public-host HOST  host or address clients reach this machine on, handed out with a shard's
                              port (default: the --bind address, 127.0.0.1 for 0.0.0.0)
          --redis CONF        share rooms and load with the other nodes of this Redis, e.g. "redis:6379"
                              (default: none, the rooms directory stays in this process)
          --drain-seconds N   on stop, refuse new rooms and let running matches end for up to N
                              seconds before exiting (default 0: stop at once); POST /drain
                              from this machine starts the same drain and exits when it is done
          --max-rooms N       rooms the relay holds at most (default 2000)
          --max-peers-per-address N
                              connections from one IP address, loopback exempt (default 16)
          --http-port N       TCP port of the HTTP side: the API, /health and the info file
                              (default: the relay's port number, over TCP; 0 picks a free one)
          --http-bind ADDRESS address of the HTTP side (default: the --bind address)
          --info-file PATH    serve PATH as the game's info messages, at /tornvale/info_messages.xml
                              (read at every request)
          --data DIR          folder of the SQLite database (default ~/.local/share/tornvale-server)
          --ads DIR           folder of house ads, one JSON manifest each (default: "ads" in the
                              --data folder; while it does not exist the built-in text ads are
                              served, and an empty one serves none)
          --postgres CONN     keep the data in PostgreSQL instead, e.g.
                              "Host=db;Username=tornvale;Password=...;Database=tornvale"
          --cert PATH         serve HTTPS with this certificate (PFX, or PEM with --cert-key)
          --cert-key PATH     the PEM certificate's private key
          --cert-password P   the PFX's or the key's password
          --settings FILE     read settings from this JSON file (default: tornvale-server.json
                              in the working directory, when it exists)
          --log-json          write the log as JSON lines
          --Section:Key V     any other setting, e.g. --Services:PointsPerMinute 90 or
                              --Relay:Limits:EventsPerSecond 120 (every relay limit is a
                              Relay:Limits key; see the README)
          --help              show this text

        Every setting can also come from the environment as TORNVALE_Section__Key (the command line wins).
        Plain HTTP is for loopback and a trusted LAN only; off those, give a certificate.
        """;

    /// <summary>
    /// Names match by exact case, so --Port is not --port. Checks may rewrite a value: integers
    /// come back in plain form, and paths are made absolute against the working directory at parse
    /// time. --summary stops at int.MaxValue / 1000 = 2,147,483 because RelayHostedService
    /// multiplies the seconds by 1000 into an int. --settings has an empty key because Parse stores
    /// its value in SettingsFile instead of Values.
    /// </summary>
    private static readonly Dictionary<string, (string Key, Func<string, string?> Check)> s_Options = new(StringComparer.Ordinal)
    {
        ["--port"] = ("Relay:Port", Port),
        ["--bind"] = ("Relay:Bind", Address),
        ["--max-peers"] = ("Relay:MaxPeers", v => Int(v, 1, int.MaxValue)),
        ["--summary"] = ("Relay:SummarySeconds", v => Int(v, 0, int.MaxValue / 1000)),
        ["--busy-poll-us"] = ("Relay:BusyPollUs", v => Int(v, 0, 1_000_000)),
        ["--shards"] = ("Relay:Shards", v => Int(v, 0, 256)),
        ["--shard-port"] = ("Relay:ShardPort", Port),
        ["--public-host"] = ("Relay:PublicHost", v => Uri.CheckHostName(v) == UriHostNameType.Unknown ? null : v),
        ["--redis"] = ("Relay:Redis", v => string.IsNullOrWhiteSpace(v) ? null : v),
        ["--drain-seconds"] = ("Relay:DrainSeconds", v => Int(v, 0, 86_400)),
        ["--max-rooms"] = ("Relay:Limits:MaxRooms", v => Int(v, 1, int.MaxValue)),
        ["--max-peers-per-address"] = ("Relay:Limits:MaxPeersPerAddress", v => Int(v, 1, int.MaxValue)),
        ["--http-port"] = ("Http:Port", Port),
        ["--http-bind"] = ("Http:Bind", Address),
        ["--info-file"] = ("InfoFile", v => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v)),
        ["--data"] = ("Services:Database:DataFolder", v => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v)),
        ["--ads"] = ("Ads:Folder", v => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v)),
        ["--postgres"] = ("Services:Database:ConnectionString", v => string.IsNullOrWhiteSpace(v) ? null : v),
        ["--cert"] = ("Http:CertificatePath", v => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v)),
        ["--cert-key"] = ("Http:CertificateKeyPath", v => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v)),
        ["--cert-password"] = ("Http:CertificatePassword", v => v),
        ["--settings"] = ("", v => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v)),
    };

    private ServerCommandLine() { }

    /// <summary>
    /// Set as soon as the flag is met, and later arguments are not read: "--help --port x" shows
    /// the help, while "--port x --help" fails on --port first.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The argument that could not be used, when one could not.</summary>
    public string? BadArgument { get; private set; }

    /// <summary>
    /// Absolute path given with --settings, or null without it.
    /// </summary>
    public string? SettingsFile { get; private set; }

    /// <summary>The configuration keys the command line sets; it outranks every other source.</summary>
    public Dictionary<string, string?> Values { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A repeated key keeps its last value. Keys ignore case, so "--port 6000 --relay:port 7000"
    /// leaves one entry, Relay:Port, with "7000".
    /// </summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new ServerCommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                line.Help = true;
                return line;
            }
            if (arg == "--log-json")
            {
                // A flag without a value, so it must be handled before the lookup below, which
                // demands one.
                line.Values["Logging:Console:FormatterName"] = "json";
                continue;
            }
            // A colon in the argument marks a free configuration key; no name in s_Options
            // contains one. The value is stored as typed.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':', StringComparison.Ordinal))
            {
                int equals = arg.IndexOf('=', StringComparison.Ordinal);
                // Splits at the first equals sign, so the value may hold more of them: "--A:B=x=y"
                // stores "x=y" under "A:B". Without one, the next argument is consumed as the
                // value, even if it starts with dashes.
                if (equals > 0) line.Values[arg[2..equals]] = arg[(equals + 1)..];
                else if (i + 1 < args.Count) line.Values[arg[2..]] = args[++i];
                else return line.Fail(arg);
                continue;
            }
            // An unknown name and a known one with nothing after it fail alike. The length test
            // also keeps the read of the next argument within the list.
            if (!s_Options.TryGetValue(arg, out var option) || i + 1 >= args.Count) return line.Fail(arg);
            string? value = option.Check(args[++i]);
            // Only null refuses, so an empty --cert-password is accepted. The failure names the
            // option and not the value: "--port 70000" reports "--port".
            if (value == null) return line.Fail(arg);
            if (arg == "--settings") line.SettingsFile = value;
            else line.Values[option.Key] = value;
            // This option sets two keys, the connection string just above and the provider that
            // goes with it.
            if (arg == "--postgres") line.Values["Services:Database:Provider"] = "Postgres";
        }
        return line;
    }

    /// <summary>
    /// Returns the same instance so that Parse can record the argument and leave in one statement;
    /// values gathered before it stay in Values.
    /// </summary>
    private ServerCommandLine Fail(string arg)
    {
        BadArgument = arg;
        return this;
    }

    /// <summary>
    /// Both ends are allowed, 0 and 65535.
    /// </summary>
    private static string? Port(string value) => Int(value, 0, IPEndPoint.MaxPort);

    /// <summary>
    /// Takes IPv4 or IPv6 literals but no host names, so "localhost" is refused.
    /// </summary>
    private static string? Address(string value) => IPAddress.TryParse(value, out _) ? value : null;

    /// <summary>
    /// Gives the number back as plain digits, or null when the text is no integer, overflows an int
    /// or lies outside min to max, both included. Surrounding spaces and a leading sign are
    /// allowed, so " +5055 " becomes "5055". The invariant culture keeps the result the same on
    /// every machine.
    /// </summary>
    private static string? Int(string value, int min, int max) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n.ToString(CultureInfo.InvariantCulture)
            : null;
}
