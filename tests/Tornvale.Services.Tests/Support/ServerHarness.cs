using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tornvale.Server;

namespace Tornvale.Services.Tests.Support;

/// <summary>The whole server as its command line builds it, on ports the system picks, with its data in a fresh folder.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    private readonly TestFolder m_Folder;

    private ServerHarness(WebApplication app, TestFolder folder, HttpClient http)
    {
        App = app;
        m_Folder = folder;
        Http = http;
    }

    internal WebApplication App { get; }

    public HttpClient Http { get; }

    public string Folder => m_Folder.Path;

    internal RelayHostedService Relay => App.Services.GetRequiredService<RelayHostedService>();

    /// <param name="handler">A handler for the client, e.g. one that trusts a test certificate.</param>
    public static async Task<ServerHarness> StartAsync(IEnumerable<string>? args = null, Func<string, IEnumerable<string>>? argsInFolder = null,
        HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        var folder = new TestFolder();
        var all = new List<string> { "--port", "0", "--http-port", "0", "--summary", "0", "--data", Path.Combine(folder.Path, "data") };
        all.AddRange(args ?? []);
        all.AddRange(argsInFolder?.Invoke(folder.Path) ?? []);
        var line = ServerCommandLine.Parse(all);
        Assert.Null(line.BadArgument);
        var configuration = ServerHost.Configuration(line, folder.Path);
        var settings = ServerSettings.From(configuration);
        Assert.Empty(settings.Problems());
        var app = ServerHost.Build(configuration, settings, services =>
        {
            if (clock != null) services.AddSingleton(clock);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // Whatever did start (the relay, say) goes with the host.
            await app.DisposeAsync();
            folder.Dispose();
            throw;
        }
        var http = new HttpClient(handler ?? new HttpClientHandler()) { BaseAddress = ServerHost.HttpAddress(app), Timeout = TimeSpan.FromSeconds(30) };
        return new ServerHarness(app, folder, http);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        m_Folder.Dispose();
    }
}
