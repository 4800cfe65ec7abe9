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
        using var host = new DesktopHost(cl);
        return cl.Headless ? host.RunHeadless() : host.RunWindowed();
    }
}
