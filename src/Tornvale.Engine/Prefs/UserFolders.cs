namespace Tornvale.Engine;

/// <summary>
/// Where the player's files live. The config folder holds the preferences, the data folder the logs.
/// On Linux and other Unix systems these follow XDG (XDG_CONFIG_HOME or ~/.config, XDG_DATA_HOME or
/// ~/.local/share), on Windows the roaming and local application-data folders, on macOS
/// ~/Library/Application Support; each under "tornvale". A profile folder given by the host replaces both,
/// so several local instances keep separate profiles.
/// </summary>
public sealed class UserFolders
{
    public const string APP_FOLDER = "tornvale";

    public UserFolders(string configFolder, string dataFolder)
    {
        ConfigFolder = Path.GetFullPath(configFolder);
        DataFolder = Path.GetFullPath(dataFolder);
    }

    public string ConfigFolder { get; }

    public string DataFolder { get; }

    public string LogFolder => Path.Combine(DataFolder, "logs");

    /// <summary>The profile folder when given, otherwise the platform's folders.</summary>
    public static UserFolders Resolve(string? profileFolder = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(profileFolder)) return new UserFolders(profileFolder, profileFolder);
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            return new UserFolders(
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), APP_FOLDER),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER));
        }
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            string support = Path.Combine(home, "Library", "Application Support", APP_FOLDER);
            return new UserFolders(support, support);
        }
        return FromXdg(home, environment);
    }

    /// <summary>The XDG folders; relative XDG values are ignored as the XDG rules say.</summary>
    public static UserFolders FromXdg(string home, Func<string, string?> environment)
    {
        string config = XdgBase(environment("XDG_CONFIG_HOME"), Path.Combine(home, ".config"));
        string data = XdgBase(environment("XDG_DATA_HOME"), Path.Combine(home, ".local", "share"));
        return new UserFolders(Path.Combine(config, APP_FOLDER), Path.Combine(data, APP_FOLDER));
    }

    private static string XdgBase(string? value, string fallback)
        => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
}
