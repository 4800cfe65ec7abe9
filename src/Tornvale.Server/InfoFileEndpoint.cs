using System.Text;

namespace Tornvale.Server;

/// <summary>
/// The game's info messages: one file, read at every request so an operator publishes by editing it, answered
/// only at its exact path to GET and HEAD. A file over the size limit, like a missing one, is not served.
/// </summary>
internal sealed class InfoFileEndpoint
{
    private readonly string? m_FilePath;
    private readonly Action<string> m_Log;
    private readonly SemaphoreSlim m_Slots = new(InfoFileServer.MAX_CONNECTIONS);

    public InfoFileEndpoint(string? filePath, Action<string> log)
    {
        m_FilePath = filePath;
        m_Log = log;
    }

    public void Map(IEndpointRouteBuilder routes) => routes.Map(InfoFileServer.REQUEST_PATH, Answer);

    public async Task Answer(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.CacheControl = "no-cache";
        response.Headers.Connection = "close";
        // Routing ignores case; the file has one exact address.
        if (!string.Equals(request.Path.Value, InfoFileServer.REQUEST_PATH, StringComparison.Ordinal))
        {
            await Plain(context, StatusCodes.Status404NotFound, "404 Not Found");
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await Plain(context, StatusCodes.Status405MethodNotAllowed, "405 Method Not Allowed");
            return;
        }
        // Past the limit a request is turned away at once rather than queued without bound.
        if (!m_Slots.Wait(0))
        {
            await Plain(context, StatusCodes.Status503ServiceUnavailable, "503 Service Unavailable");
            return;
        }
        try
        {
            byte[]? file = await ReadFile(context.RequestAborted);
            if (file == null)
            {
                await Plain(context, StatusCodes.Status404NotFound, "404 Not Found");
                return;
            }
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/xml; charset=utf-8";
            response.ContentLength = file.Length;
            if (!HttpMethods.IsHead(request.Method)) await response.Body.WriteAsync(file, context.RequestAborted);
        }
        finally
        {
            m_Slots.Release();
        }
    }

    private async Task<byte[]?> ReadFile(CancellationToken ct)
    {
        if (m_FilePath == null) return null;
        try
        {
            var info = new FileInfo(m_FilePath);
            if (!info.Exists) return null;
            if (info.Length > InfoFileServer.MAX_FILE_BYTES)
            {
                m_Log($"info file: {m_FilePath} is larger than {InfoFileServer.MAX_FILE_BYTES} bytes; not served");
                return null;
            }
            byte[] bytes = await File.ReadAllBytesAsync(m_FilePath, ct);
            // It may have grown between the look and the read.
            return bytes.Length <= InfoFileServer.MAX_FILE_BYTES ? bytes : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log($"info file: cannot read {m_FilePath}: {ex.Message}");
            return null;
        }
    }

    private static async Task Plain(HttpContext context, int status, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method)) await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
