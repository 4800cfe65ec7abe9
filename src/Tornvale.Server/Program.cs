/*
 * Takes the server from its arguments to an exit code: parse the command line, load the
 * configuration, check the settings, build the host and run it until it stops. Each stage returns
 * early when it fails, so the host is built only from settings without known problems. The exit
 * code is 0 for help or a normal stop, 2 for bad arguments or settings, and 1 for a listed failure
 * while the host starts or runs.
 */
namespace Tornvale.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var line = ServerCommandLine.Parse(args);
        if (line.Help)
        {
            Console.WriteLine(ServerCommandLine.USAGE);
            return 0;
        }
        if (line.BadArgument != null)
        {
            Console.Error.WriteLine($"Bad argument: {line.BadArgument}\n\n{ServerCommandLine.USAGE}");
            return 2;
        }
        ServerSettings settings;
        IConfigurationRoot configuration;
        try
        {
            configuration = ServerHost.Configuration(line);
            settings = ServerSettings.From(configuration);
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException or FormatException)
        {
            Console.Error.WriteLine($"Bad settings: {e.Message}");
            return 2;
        }
        // Problems come back as a list and are printed together, so an operator can correct
        // several before the next start.
        var problems = settings.Problems();
        if (problems.Count > 0)
        {
            Console.Error.WriteLine("Bad settings:\n  " + string.Join("\n  ", problems));
            return 2;
        }
        await using var app = ServerHost.Build(configuration, settings);
        try
        {
            // The host stops on Ctrl+C and on SIGTERM: the relay tells its peers, Kestrel drains its requests.
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or System.Data.Common.DbException or InvalidOperationException)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tornvale.Server").LogCritical("cannot start: {Reason}", e.Message);
            return 1;
        }
    }
}
