/*
 * Follows a setting from the command line to the checked server settings. ServerCommandLine.Parse
 * turns arguments into configuration keys and names the first thing it can't accept.
 * ServerHost.Configuration then layers those keys over the environment and the settings file, and
 * ServerSettings.From binds the result. Problems finally reports bad values whatever their source.
 * No test here starts a server.
 */
using Tornvale.Server;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Server;

public sealed class ServerCommandLineTests
{
    [Theory]
    [InlineData("--port 5056", "Relay:Port", "5056")]
    [InlineData("--bind 0.0.0.0", "Relay:Bind", "0.0.0.0")]
    [InlineData("--max-peers 10", "Relay:MaxPeers", "10")]
    [InlineData("--summary 0", "Relay:SummarySeconds", "0")]
    [InlineData("--busy-poll-us 50", "Relay:BusyPollUs", "50")]
    [InlineData("--shards 4", "Relay:Shards", "4")]
    [InlineData("--shard-port 6000", "Relay:ShardPort", "6000")]
    [InlineData("--public-host relay.example.org", "Relay:PublicHost", "relay.example.org")]
    [InlineData("--redis 127.0.0.1:6379", "Relay:Redis", "127.0.0.1:6379")]
    [InlineData("--http-port 0", "Http:Port", "0")]
    [InlineData("--http-bind ::1", "Http:Bind", "::1")]
    [InlineData("--postgres Host=db;Database=tv", "Services:Database:ConnectionString", "Host=db;Database=tv")]
    [InlineData("--postgres Host=db;Database=tv", "Services:Database:Provider", "Postgres")]
    [InlineData("--Services:PointsPerMinute 90", "Services:PointsPerMinute", "90")]
    [InlineData("--Services:SubmitBurst=4", "Services:SubmitBurst", "4")]
    [InlineData("--log-json", "Logging:Console:FormatterName", "json")]
    public void AnOptionBecomesItsConfigurationKey(string args, string key, string value)
    {
        // Splitting on spaces mimics the shell's argument array, so no value in the rows may hold
        // a space. The --postgres option fills two keys, the connection string and the provider,
        // and therefore has two rows.
        var line = ServerCommandLine.Parse(args.Split(' '));
        Assert.Null(line.BadArgument);
        Assert.Equal(value, line.Values[key]);
    }

    /// <summary>
    /// What is reported is the option, not its value: "--port 70000" gives "--port". An option
    /// whose value is missing is reported the same way.
    /// </summary>
    [Theory]
    [InlineData("--port 70000", "--port")]
    [InlineData("--shards 300", "--shards")]
    [InlineData("--public-host a:b:c", "--public-host")]
    [InlineData("--port -1", "--port")]
    [InlineData("--bind localhost", "--bind")]
    [InlineData("--max-peers 0", "--max-peers")]
    [InlineData("--busy-poll-us 2000000", "--busy-poll-us")]
    [InlineData("--http-port", "--http-port")]
    [InlineData("--nonsense 1", "--nonsense")]
    [InlineData("--Services:PointsPerMinute", "--Services:PointsPerMinute")]
    public void ABadArgumentIsNamed(string args, string bad) => Assert.Equal(bad, ServerCommandLine.Parse(args.Split(' ')).BadArgument);

    [Fact]
    public void PathsAreMadeAbsoluteAndHelpWins()
    {
        // Relative paths are resolved against the current directory during parsing, so the stored
        // values no longer depend on it.
        var line = ServerCommandLine.Parse(["--info-file", "info.xml", "--data", "d", "--settings", "s.json"]);
        Assert.Equal(Path.GetFullPath("info.xml"), line.Values["InfoFile"]);
        Assert.Equal(Path.GetFullPath("d"), line.Values["Services:Database:DataFolder"]);
        Assert.Equal(Path.GetFullPath("s.json"), line.SettingsFile);
        Assert.True(ServerCommandLine.Parse(["--port", "1", "--help"]).Help);
    }

    [Fact]
    public void TheCommandLineOutranksTheEnvironmentWhichOutranksTheSettingsFile()
    {
        using var folder = new TestFolder();
        // The file sets all four values, the environment two of them and the command line one, so
        // each layer has something to override. Port goes 6000, 6001, 6002; SummarySeconds goes 9,
        // 8; MaxPeers 7 and PointsPerMinute 12 come from the file untouched.
        File.WriteAllText(Path.Combine(folder.Path, ServerHost.SETTINGS_FILE),
            """{ "Relay": { "MaxPeers": 7, "SummarySeconds": 9, "Port": 6000 }, "Services": { "PointsPerMinute": 12 } }""");
        // A double underscore stands for the colon between configuration sections, so this is
        // Relay:SummarySeconds behind the TORNVALE_ prefix.
        Environment.SetEnvironmentVariable("TORNVALE_Relay__SummarySeconds", "8");
        Environment.SetEnvironmentVariable("TORNVALE_Relay__Port", "6001");
        try
        {
            var line = ServerCommandLine.Parse(["--port", "6002"]);
            var settings = ServerSettings.From(ServerHost.Configuration(line, folder.Path));
            Assert.Equal((7, 8, 6002, 12.0), (settings.Relay.MaxPeers, settings.Relay.SummarySeconds, settings.Relay.Port, settings.Services.PointsPerMinute));
            // No source names a data folder, so this is the default.
            Assert.EndsWith("tornvale-server", settings.Services.Database.DataFolder, StringComparison.Ordinal);
        }
        finally
        {
            // Environment variables belong to the whole process. Setting them to null removes
            // them, so that later tests building a configuration don't pick them up.
            Environment.SetEnvironmentVariable("TORNVALE_Relay__SummarySeconds", null);
            Environment.SetEnvironmentVariable("TORNVALE_Relay__Port", null);
        }
    }

    [Theory]
    [InlineData("Relay:Bind", "not-an-ip", "Relay:Bind")]
    [InlineData("Http:Port", "99999", "Http:Port")]
    [InlineData("Services:Database:Provider", "Postgres", "ConnectionString")]
    [InlineData("Http:CertificatePath", "/no/such/cert.pfx", "does not exist")]
    [InlineData("Services:MaxBodyBytes", "10", "MaxBodyBytes")]
    [InlineData("Relay:Shards", "-1", "Relay:Shards")]
    [InlineData("Relay:ShardPort", "65535", "Relay:ShardPort")]
    [InlineData("Relay:RedisPrefix", "a b", "Relay:RedisPrefix")]
    public void SettingsFromAnySourceAreCheckedBeforeTheStart(string key, string value, string named)
    {
        // Full keys carry these values as far as the settings, where Problems has to catch them.
        var line = ServerCommandLine.Parse(["--" + key, value]);
        var settings = ServerSettings.From(ServerHost.Configuration(line, Path.GetTempPath()));
        // The message names what the operator must change, which isn't always the key that was
        // set: choosing Postgres without a connection string is reported as a ConnectionString
        // problem.
        Assert.Contains(settings.Problems(), p => p.Contains(named, StringComparison.Ordinal));
    }
}
