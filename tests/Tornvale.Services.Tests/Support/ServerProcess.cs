/*
 * Launches the server through dotnet and learns its ports by reading its console output. Start
 * hooks both output streams to Note, which keeps every line and picks the ports out with two
 * regular expressions, while Start polls until the lobby port is known. Output arrives on other
 * threads, so the list of lines is only touched under its own lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tornvale.Services.Tests.Support;

/// <summary>The standalone server as its own process, on free ports, with its data in a fresh folder; killed on dispose.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly TestFolder m_Folder;
    private readonly List<string> m_Output = new();

    private ServerProcess(Process process, TestFolder folder)
    {
        m_Process = process;
        m_Folder = folder;
    }

    /// <summary>
    /// Stays 0 until the server has printed its lobby line; Start uses that as its signal to wait.
    /// </summary>
    public int LobbyPort { get; private set; }

    /// <summary>The UDP ports of this node's shards.</summary>
    public IReadOnlyList<int> ShardPorts { get; private set; } = [];

    public string Output
    {
        get
        {
            lock (m_Output)
                return string.Join("\n", m_Output);
        }
    }

    public static ServerProcess Start(params string[] args)
    {
        var folder = new TestFolder();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Tornvale.Server.ServerCommandLine).Assembly.Location);
        foreach (var arg in new[] { "--port", "0", "--http-port", "0", "--summary", "0", "--data", Path.Combine(folder.Path, "data") }.Concat(args))
            info.ArgumentList.Add(arg);
        var server = new ServerProcess(Process.Start(info)!, folder);
        server.m_Process.OutputDataReceived += (_, e) => server.Note(e.Data);
        server.m_Process.ErrorDataReceived += (_, e) => server.Note(e.Data);
        server.m_Process.BeginOutputReadLine();
        server.m_Process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (server.LobbyPort == 0)
        {
            // Gives up after 20 seconds, or at once if the process has exited. The collected
            // output outlives Dispose, so it can still go into the message.
            if (clock.ElapsedMilliseconds > 20000 || server.m_Process.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException("The server did not report its relay ports:\n" + server.Output);
            }
            Thread.Sleep(20);
        }
        return server;
    }

    public void Kill() => m_Process.Kill(entireProcessTree: true);

    private void Note(string? line)
    {
        // A null line marks the end of a redirected stream.
        if (line == null)
            return;
        lock (m_Output)
            m_Output.Add(line);
        // Set before LobbyPort, since Start returns as soon as that is non-zero. "(ports
        // 4001,4002)" gives 4001 and 4002.
        if (ShardsLine().Match(line) is { Success: true } shards)
            ShardPorts = shards.Groups[1].Value.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToList();
        if (LobbyLine().Match(line) is { Success: true } lobby)
            LobbyPort = int.Parse(lobby.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
            Kill();
        // Waits up to five seconds for the process to end, so that it no longer holds files when
        // the folder is deleted.
        m_Process.WaitForExit(5000);
        m_Process.Dispose();
        m_Folder.Dispose();
    }

    [GeneratedRegex(@"relay lobby on udp [^ ]+:(\d+);")]
    private static partial Regex LobbyLine();

    [GeneratedRegex(@"\(ports ([\d,]+)\)")]
    private static partial Regex ShardsLine();
}
