/*
 * Runs the info file server on a real loopback socket and talks to it both as the game does and
 * with raw requests. The constructor starts a server on a free port over a file in a private
 * temporary folder, and Dispose takes both down again. Tests write that file, or leave it out,
 * before asking for it. One test puts a bare TCP listener in the server's place to check the size
 * limit of the game's own fetch.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tornvale.Core;
using Tornvale.Platform;
using Tornvale.Server;
using Tornvale.Services;

namespace Tornvale.Tests.Services;

public sealed class InfoFileServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the random name gives a case its
    /// own folder and parallel runs do not collide.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));
    private readonly string m_File;
    private readonly InfoFileServer m_Server;

    public InfoFileServerTests()
    {
        Directory.CreateDirectory(m_Folder);
        m_File = Path.Combine(m_Folder, "published.xml");
        // Port 0 lets the system pick a free port, so the real number has to be read from
        // m_Server.Port after Start. The empty delegate discards what the server passes to it.
        m_Server = new InfoFileServer(m_File, IPAddress.Loopback, 0, _ => { });
        m_Server.Start();
    }

    public void Dispose()
    {
        // The server goes first, so it is no longer working on the file when the folder is
        // deleted.
        m_Server.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    private string BaseAddress => $"http://127.0.0.1:{m_Server.Port.ToString(CultureInfo.InvariantCulture)}/";

    [Fact]
    public void TheGameFetchesAndShowsThePublishedMessage()
    {
        // The published version equals the running "1.0" and the update list is empty, so the
        // loader has to choose the news entry. ShownIsUpdate is checked as false for that reason.
        File.WriteAllText(m_File, InfoFileText.Make("1.0", [], InfoFileText.News(("en", "Double score weekend"))));
        var test = new TestScene();
        InfoMessageLoader loader;
        using (test.Enter())
        {
            var text = GameText.Load(test.Scene, "English", CultureInfo.InvariantCulture);
            var settings = new GameSettings { InfoBaseAddress = BaseAddress, AppVersion = "1.0" };
            loader = InfoMessageView.Build(test.Scene, text, settings, new PlatformServices { Links = new NoLinks() });
        }
        // The reply arrives over a real socket while the scene only moves when stepped. The loop
        // therefore alternates steps with short sleeps, for at most 10 seconds of real time.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (loader.Shown == null && DateTime.UtcNow < deadline)
        {
            test.Step();
            Thread.Sleep(5);
        }
        Assert.Equal("Double score weekend", loader.Text!.Value);
        Assert.False(loader.ShownIsUpdate);
    }

    /// <summary>
    /// The second size is one byte over the limit, so it fails only if the cap is enforced exactly.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(HttpGet.MAX_BYTES + 1, false)]
    public void TheGamesFetchRefusesAnOversizeBody(int size, bool delivered)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = new Thread(() =>
        {
            try
            {
                using var client = listener.AcceptTcpClient();
                var stream = client.GetStream();
                // Takes the request off the socket before answering. Its content does not matter
                // here, so the result is discarded.
                _ = stream.Read(new byte[4096]);
                var head = $"HTTP/1.1 200 OK\r\nContent-Length: {size.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(head));
                stream.Write(new byte[size]);
            }
            catch (IOException)
            {
                // The client hung up on the oversize body.
            }
        }) { IsBackground = true };
        serve.Start();
        var test = new TestScene();
        // A marker for "no callback yet". It is needed because null is itself a possible result.
        string? body = "pending";
        using (test.Enter())
        {
            _ = TimeController.instance;
            new HttpGet().Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture)}/x", b => body = b);
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (body == "pending" && DateTime.UtcNow < deadline)
        {
            test.Step();
            Thread.Sleep(5);
        }
        // The body consists of zero bytes, which decode to one character apiece, so a delivered
        // body has exactly size characters.
        Assert.Equal(delivered, body != null && body.Length == size);
        serve.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// A query string does not change which file is meant, and HEAD gets the status without the
    /// content. A path that climbs out with ".." is answered 404 even though it names the real file
    /// on disk. Other methods give 405, and a line that is not a request gives 400.
    /// </summary>
    [Theory]
    [InlineData("GET /tornvale/info_messages.xml HTTP/1.1", "200", true)]
    [InlineData("GET /tornvale/info_messages.xml?v=2 HTTP/1.1", "200", true)]
    [InlineData("HEAD /tornvale/info_messages.xml HTTP/1.1", "200", false)]
    [InlineData("GET /tornvale/../published.xml HTTP/1.1", "404", false)]
    [InlineData("GET /etc/passwd HTTP/1.1", "404", false)]
    [InlineData("POST /tornvale/info_messages.xml HTTP/1.1", "405", false)]
    [InlineData("nonsense", "400", false)]
    public void ServesOnlyTheInfoFile(string requestLine, string status, bool withBody)
    {
        File.WriteAllText(m_File, "<InfoContainer />");
        string answer = Exchange(requestLine + "\r\nHost: localhost\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 " + status, answer, StringComparison.Ordinal);
        Assert.Equal(withBody, answer.EndsWith("<InfoContainer />", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOrOversizeFileIsNotServed()
    {
        string request = "GET /tornvale/info_messages.xml HTTP/1.1\r\nHost: localhost\r\n\r\n";
        // The constructor makes only the folder, so at this point there is no file to serve.
        Assert.StartsWith("HTTP/1.1 404", Exchange(request), StringComparison.Ordinal);
        // One character over the cap, and each is one byte in UTF-8. The answer is the same 404 as
        // for a missing file.
        File.WriteAllText(m_File, new string('x', InfoFileServer.MAX_FILE_BYTES + 1));
        Assert.StartsWith("HTTP/1.1 404", Exchange(request), StringComparison.Ordinal);
    }

    private string Exchange(string request)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, m_Server.Port);
        // Bounds a read that gets no data to 5 seconds, so a silent server fails the test instead
        // of hanging it.
        client.ReceiveTimeout = 5000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Reads until the server closes the connection, so the helper depends on the server not
        // keeping it open after its answer.
        return reader.ReadToEnd();
    }

    private sealed class NoLinks : ILinkOpener
    {
        public bool Open(Uri link) => false;
    }
}
