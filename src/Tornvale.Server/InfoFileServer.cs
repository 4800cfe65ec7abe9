using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tornvale.Server;

/// <summary>
/// The game's info messages alone on a port of their own: the same <see cref="InfoFileEndpoint"/> the server maps,
/// on a Kestrel of its own with the same limits. The file is read at every request, so an operator publishes a
/// message by editing it; nothing else is served.
/// </summary>
public sealed class InfoFileServer : IDisposable
{
    public const string REQUEST_PATH = "/tornvale/info_messages.xml";
    public const int MAX_FILE_BYTES = 64 * 1024;
    public const int MAX_REQUEST_BYTES = 8 * 1024;
    public const int MAX_CONNECTIONS = 32;
    internal static readonly TimeSpan IO_TIMEOUT = TimeSpan.FromSeconds(5);

    private readonly WebApplication m_App;

    public InfoFileServer(string filePath, IPAddress address, int port, Action<string> log)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestHeadersTotalSize = MAX_REQUEST_BYTES;
            k.Limits.MaxRequestLineSize = MAX_REQUEST_BYTES;
            k.Limits.RequestHeadersTimeout = IO_TIMEOUT;
            k.Listen(address, port);
        });
        m_App = builder.Build();
        // One request per connection, refusals included, as the endpoint does for its own answers.
        m_App.Use((context, next) =>
        {
            context.Response.Headers.Connection = "close";
            return next(context);
        });
        new InfoFileEndpoint(filePath, log).Map(m_App);
    }

    public int Port { get; private set; }

    public void Start()
    {
        m_App.StartAsync().GetAwaiter().GetResult();
        string bound = m_App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
    }

    public void Dispose()
    {
        m_App.StopAsync().GetAwaiter().GetResult();
        m_App.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
