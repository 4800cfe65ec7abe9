/*
 * Turns the command line into one action and its exit code. Run answers requests that need no game
 * first, in a fixed order where the earliest match wins, then checks the display and the replay,
 * and only then builds the host that plays. Output and errors go through the writers passed in,
 * except that the image check writes to the console itself.
 */
namespace Tornvale.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 1 the game could not run (no display, no screenshot), 2 a mistake on the command line.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (error != null)
        {
            errors.WriteLine("Tornvale: " + error);
            errors.WriteLine("Try --help.");
            return 2;
        }
        if (cl.SuggestRequest != null) return cl.SuggestRequest.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = errors });
        if (cl.Help)
        {
            output.WriteLine(CommandLine.USAGE);
            return 0;
        }
        if (cl.Version)
        {
            output.WriteLine("Tornvale " + typeof(Program).Assembly.GetName().Version?.ToString(3));
            return 0;
        }
        if (cl.CompletionShell != null)
        {
            output.WriteLine(CommandLine.CompletionScript(cl.CompletionShell, Environment.ProcessPath ?? "Tornvale"));
            return 0;
        }
        if (cl.CheckImageFile != null) return ImageCheck.Run(cl.CheckImageFile);
        // Headless runs skip the probe, so they work without a display.
        if (!cl.Headless && DisplayCheck.Missing() is { } why)
        {
            errors.WriteLine("Tornvale: " + why);
            return 1;
        }
        // Stays null when no replay was asked for, and the host is built with that null.
        Replay.MatchReplay? replay = null;
        if (cl.ReplayFile != null && !Replay.ReplayFile.TryLoad(cl.ReplayFile, out replay, out string whyNot))
        {
            errors.WriteLine("Tornvale: cannot open the replay " + cl.ReplayFile + ": " + whyNot);
            return 1;
        }
        using var host = new DesktopHost(cl, replay);
        return cl.Headless ? host.RunHeadless() : host.RunWindowed();
    }
}
