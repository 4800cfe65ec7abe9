namespace Tornvale.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine("Tornvale: " + error);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.USAGE);
            return 0;
        }
        if (cl.CheckImageFile != null) return ImageCheck.Run(cl.CheckImageFile);
        Replay.MatchReplay? replay = null;
        if (cl.ReplayFile != null && !Replay.ReplayFile.TryLoad(cl.ReplayFile, out replay, out string why))
        {
            Console.Error.WriteLine("Tornvale: cannot open the replay " + cl.ReplayFile + ": " + why);
            return 1;
        }
        using var host = new DesktopHost(cl, replay);
        return cl.Headless ? host.RunHeadless() : host.RunWindowed();
    }
}
