/*
 * Starts the whole server through ServerHarness and checks what is visible from outside: health,
 * sign-in, relay rooms, the info file, HTTPS, and starts that must fail. Each test runs its own
 * server with its own arguments, and the harness supplies an HTTP client and a folder. Relay
 * clients advance only while PumpUntil services them. Exchange sends raw request text for cases
 * where an HTTP client would tidy the request first.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tornvale.Server;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Server;

public sealed class ServerHostTests
{
    [Fact]
    public async Task OneHostRunsTheRelayTheServicesAndHealthAndStopsTheRelayWithIt()
    {
        // Disposal is done by hand in the finally block, because the last assertion is about the
        // relay after the host has gone.
        var server = await ServerHarness.StartAsync();
        try
        {
            Assert.True(server.Relay.IsRunning);
            Assert.NotEqual(0, server.Relay.Port);
            var health = await server.Http.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal("""{"status":"ok","database":"ok","provider":"Sqlite","schemaVersion":4,"relay":"running"}""", await health.Content.ReadAsStringAsync());

            var client = new GameServicesClient(server.Http);
            await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
            Assert.Equal("Ace", (await client.GetProfileAsync()).Nickname);
            Assert.True(File.Exists(Path.Combine(server.Folder, "data", "tornvale-services.db")));
        }
        finally
        {
            // Taken before disposal, so the relay can still be asked about its state afterwards.
            var relay = server.Relay;
            await server.DisposeAsync();
            Assert.False(relay.IsRunning);
        }
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--http-port")]
    public async Task APortThatIsTakenStopsTheStartWithAnIoError(string option)
    {
        // Port 0 lets the system pick a free port, and both sockets stay open for the whole test,
        // so the chosen port really is taken. The relay listens on UDP and the HTTP side on TCP,
        // hence one socket of each kind.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        int taken = option == "--port" ? ((IPEndPoint)udp.Client.LocalEndPoint!).Port : ((IPEndPoint)tcp.LocalEndpoint).Port;
        await Assert.ThrowsAnyAsync<IOException>(() => ServerHarness.StartAsync([option, taken.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
    }

    [Fact]
    public async Task TheRelayPortIsALobbyThatHandsAClientToOneOfTheServersShards()
    {
        await using var server = await ServerHarness.StartAsync(["--shards", "2"]);
        // With --shards set, the relay has a node whose shards hold the rooms, and Relay.Port is
        // where clients first connect.
        var node = server.Relay.Node!;
        Assert.Equal(2, node.Shards.Count);
        var client = new Tornvale.Relay.RelayClient(new Tornvale.Relay.RelaySettings { DefaultAddress = "127.0.0.1:" + server.Relay.Port, UpdateTimeMs = 5 });
        try
        {
            client.ConnectToRegionMaster("eu");
            await PumpUntil(client, () => client.State == Tornvale.Relay.ClientState.ConnectedToMaster);
            client.CreateRoom(null, new Tornvale.Relay.RoomOptions { MaxPlayers = 10 });
            await PumpUntil(client, () => client.InRoom);
            // The client was given only the lobby's address, so a shard's address here shows that
            // it was handed over when the room was created.
            Assert.Contains(client.RoomServerAddress, node.Shards.Select(s => s.Address));
            Assert.Equal(1, node.Rooms);
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public async Task ARedisThatCannotBeReachedStopsTheStartWithAnIoError()
    {
        // Opening and closing a listener yields a port on which nothing is likely to be listening.
        // The short connectTimeout keeps the failing start from taking long.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var error = await Assert.ThrowsAnyAsync<IOException>(() => ServerHarness.StartAsync(["--shards", "1", "--redis", $"127.0.0.1:{port},connectTimeout=500"]));
        Assert.Contains("Redis", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Services the client until the condition holds. The client makes progress only inside
    /// Service, so merely waiting would never get there. After at most 1000 rounds with a 5 ms
    /// delay each, about five seconds or more, the final assertion fails the test.
    /// </summary>
    private static async Task PumpUntil(Tornvale.Relay.RelayClient client, Func<bool> condition)
    {
        for (int i = 0; i < 1000 && !condition(); i++)
        {
            client.Service();
            await Task.Delay(5);
        }
        Assert.True(condition());
    }

    [Fact]
    public async Task ABodyBeyondTheServersLimitIsRefusedBeforeTheApiReadsIt()
    {
        await using var server = await ServerHarness.StartAsync(["--Services:MaxBodyBytes", "1048576"]);
        // The body is a little over 100,000 bytes, far below the 1,048,576 configured for
        // Services:MaxBodyBytes, so that setting's value doesn't account for the 413.
        using var content = new StringContent("{\"deviceSecret\":\"" + new string('a', 100_000) + "\"}", Encoding.UTF8, "application/json");
        var response = await server.Http.PostAsync("api/v1/sign-in", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Theory]
    [InlineData("GET /tornvale/info_messages.xml HTTP/1.1", "200", true)]
    [InlineData("GET /tornvale/info_messages.xml?v=2 HTTP/1.1", "200", true)]
    [InlineData("HEAD /tornvale/info_messages.xml HTTP/1.1", "200", false)]
    [InlineData("GET /TORNVALE/info_messages.xml HTTP/1.1", "404", false)]
    [InlineData("GET /tornvale/../published.xml HTTP/1.1", "404", false)]
    [InlineData("GET /etc/passwd HTTP/1.1", "404", false)]
    [InlineData("POST /tornvale/info_messages.xml HTTP/1.1", "405", false)]
    [InlineData("nonsense", "400", false)]
    public async Task TheInfoFileIsServedAtItsExactPathOnly(string requestLine, string status, bool withBody)
    {
        await using var server = await ServerHarness.StartAsync(argsInFolder: f => ["--info-file", Path.Combine(f, "published.xml")]);
        // Written after the server has started, so the file can't have been loaded at startup.
        File.WriteAllText(Path.Combine(server.Folder, "published.xml"), "<InfoContainer />");
        // The request line goes out exactly as written: HttpClient would resolve the ".." before
        // sending and could not send "nonsense" at all. "Connection: close" is needed because
        // Exchange reads until the server closes the connection.
        string answer = await Exchange(server, requestLine + "\r\nHost: localhost\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 " + status, answer, StringComparison.Ordinal);
        // HEAD answers 200 with the headers but no body, so status alone doesn't decide this.
        Assert.Equal(withBody, answer.EndsWith("<InfoContainer />", StringComparison.Ordinal));
        if (status == "200") Assert.Contains("Content-Type: application/xml; charset=utf-8", answer, StringComparison.Ordinal);
        if (status == "405") Assert.Contains("Allow: GET, HEAD", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AMissingOrOversizeOrUnconfiguredInfoFileIsNotServed()
    {
        await using var server = await ServerHarness.StartAsync(argsInFolder: f => ["--info-file", Path.Combine(f, "published.xml")]);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("tornvale/info_messages.xml")).StatusCode);
        // The same server sees the file missing, then one byte too large, then exactly at the
        // limit. The limit is inclusive, and a changed file is noticed without a restart. A file
        // that is too large answers 404, just like a missing one.
        File.WriteAllText(Path.Combine(server.Folder, "published.xml"), new string('x', InfoFileServer.MAX_FILE_BYTES + 1));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("tornvale/info_messages.xml")).StatusCode);
        File.WriteAllText(Path.Combine(server.Folder, "published.xml"), new string('x', InfoFileServer.MAX_FILE_BYTES));
        var response = await server.Http.GetAsync("tornvale/info_messages.xml");
        Assert.Equal((HttpStatusCode.OK, InfoFileServer.MAX_FILE_BYTES), (response.StatusCode, (await response.Content.ReadAsByteArrayAsync()).Length));
        Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());

        // Without --info-file the path is not served at all.
        await using var without = await ServerHarness.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await without.Http.GetAsync("tornvale/info_messages.xml")).StatusCode);
    }

    [Fact]
    public async Task WithACertificateTheHttpSideSpeaksOnlyHttps()
    {
        using var folder = new TestFolder();
        using var certificate = SelfSigned();
        string pfx = Path.Combine(folder.Path, "server.pfx");
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "pw"));
        // No trust store knows the self-signed certificate, so normal validation would reject it.
        // The callback accepts just this one certificate by its thumbprint, which also proves that
        // the server presents the configured one.
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        };
        await using var server = await ServerHarness.StartAsync(["--cert", pfx, "--cert-password", "pw"], handler: handler);
        Assert.Equal("https", server.Http.BaseAddress!.Scheme);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health")).StatusCode);

        // Same host and port, only the scheme differs. The port expects a TLS handshake, so plain
        // HTTP fails as a connection error rather than with a status code.
        using var plain = new HttpClient { BaseAddress = new UriBuilder(server.Http.BaseAddress) { Scheme = "http" }.Uri };
        await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync("health"));
    }

    /// <summary>
    /// Makes a short-lived certificate for the loopback address. It includes its private key, which
    /// the PFX export needs. Validity starts a day back and ends a day ahead, so the current time
    /// lies well inside it. The caller disposes it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
    }

    /// <summary>
    /// Sends the text over a new TCP connection and returns the whole answer, status line and
    /// headers included. It finishes only when the server closes the connection, so the request
    /// must ask for that.
    /// </summary>
    private static async Task<string> Exchange(ServerHarness server, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Http.BaseAddress!.Port);
        client.ReceiveTimeout = 5000;
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
