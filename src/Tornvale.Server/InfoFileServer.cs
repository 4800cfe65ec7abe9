using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tornvale.Server;

/// <summary>
/// A tiny HTTP/1.1 responder that serves one file, the game's info messages, at "/tornvale/info_messages.xml".
/// The file is read at every request, so an operator publishes a message by editing it; nothing else is served.
/// The server itself serves the file through <see cref="InfoFileEndpoint"/> on Kestrel, with the same limits;
/// this one stays for callers that run it alone on a port of its own. One difference: Kestrel answers an
/// HTTP/1.1 request without a Host header with 400, as HTTP requires, where this one serves it.
/// </summary>
public sealed class InfoFileServer : IDisposable
{
    public const string REQUEST_PATH = "/tornvale/info_messages.xml";
    public const int MAX_FILE_BYTES = 64 * 1024;
    public const int MAX_REQUEST_BYTES = 8 * 1024;
    public const int MAX_CONNECTIONS = 32;
    internal static readonly TimeSpan IO_TIMEOUT = TimeSpan.FromSeconds(5);

    private readonly string m_FilePath;
    private readonly Action<string> m_Log;
    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly SemaphoreSlim m_Slots = new(MAX_CONNECTIONS);
    private Task? m_Accepting;

    public InfoFileServer(string filePath, IPAddress address, int port, Action<string> log)
    {
        m_FilePath = filePath;
        m_Log = log;
        m_Listener = new TcpListener(address, port);
    }

    /// <summary>The bound port (useful when 0 asked for a free one).</summary>
    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public void Start()
    {
        m_Listener.Start();
        m_Accepting = AcceptLoop(m_Stop.Token);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        try
        {
            m_Accepting?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        m_Stop.Dispose();
    }

    private async Task AcceptLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Past the limit a connection is closed at once rather than queued without bound.
            if (!m_Slots.Wait(0))
            {
                client.Dispose();
                continue;
            }
            _ = Serve(client, stop);
        }
    }

    private async Task Serve(TcpClient client, CancellationToken stop)
    {
        try
        {
            using (client)
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                timeout.CancelAfter(IO_TIMEOUT);
                var stream = client.GetStream();
                string? head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
                var (status, type, body, headOnly) = Answer(head);
                await Write(stream, status, type, body, headOnly, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that hangs up or stalls loses only its own answer.
        }
        finally
        {
            m_Slots.Release();
        }
    }

    /// <summary>The request line and headers, or null when they do not fit or never end.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MAX_REQUEST_BYTES];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) return null;
            length += read;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    private (string Status, string Type, byte[] Body, bool HeadOnly) Answer(string? head)
    {
        var requestLine = head?.Split("\r\n", 2)[0].Split(' ');
        if (requestLine is not { Length: 3 } || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return Plain("400 Bad Request");
        string method = requestLine[0];
        if (method is not ("GET" or "HEAD")) return Plain("405 Method Not Allowed");
        string path = requestLine[1];
        int query = path.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0) path = path[..query];
        if (path != REQUEST_PATH) return Plain("404 Not Found", method == "HEAD");
        byte[]? file = ReadFile();
        if (file == null) return Plain("404 Not Found", method == "HEAD");
        return ("200 OK", "application/xml; charset=utf-8", file, method == "HEAD");
    }

    private byte[]? ReadFile()
    {
        try
        {
            var info = new FileInfo(m_FilePath);
            if (!info.Exists) return null;
            if (info.Length > MAX_FILE_BYTES)
            {
                m_Log($"info file: {m_FilePath} is larger than {MAX_FILE_BYTES} bytes; not served");
                return null;
            }
            return File.ReadAllBytes(m_FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log($"info file: cannot read {m_FilePath}: {ex.Message}");
            return null;
        }
    }

    private static (string, string, byte[], bool) Plain(string status, bool headOnly = false)
        => (status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(status + "\n"), headOnly);

    private static async Task Write(NetworkStream stream, string status, string type, byte[] body, bool headOnly, CancellationToken token)
    {
        var header = new StringBuilder()
            .Append("HTTP/1.1 ").Append(status).Append("\r\n")
            .Append("Content-Type: ").Append(type).Append("\r\n")
            .Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Cache-Control: no-cache\r\n");
        if (status.StartsWith("405", StringComparison.Ordinal)) header.Append("Allow: GET, HEAD\r\n");
        header.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), token).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(body, token).ConfigureAwait(false);
    }
}
