/*
 * Checks how the configuration and data folders are chosen, from the XDG variables or from a
 * profile folder that overrides both. The environment is passed in as a lookup function, so no
 * test changes the variables of the process.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Prefs;

public class UserFoldersTests
{
    [Theory]
    [InlineData(null, null, "/home/p/.config/tornvale", "/home/p/.local/share/tornvale")]
    [InlineData("/xdg/conf", "/xdg/data", "/xdg/conf/tornvale", "/xdg/data/tornvale")]
    [InlineData("relative/conf", "", "/home/p/.config/tornvale", "/home/p/.local/share/tornvale")]
    public void Xdg_variables_choose_the_folders(string? config, string? data, string expectConfig, string expectData)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // An unset, empty or relative value falls back to the default under the home folder; an
        // absolute one is used with "tornvale" appended.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data };
        var folders = UserFolders.FromXdg("/home/p", k => env.GetValueOrDefault(k));
        Assert.Equal(expectConfig, folders.ConfigFolder);
        Assert.Equal(expectData, folders.DataFolder);
    }

    [Fact]
    public void A_profile_folder_replaces_both()
    {
        var dir = Path.Combine(Path.GetTempPath(), "profile-b");
        // The lookup answers every variable with a usable path, so the result shows that the
        // profile folder wins.
        var folders = UserFolders.Resolve(dir, _ => "/ignored");
        Assert.Equal(Path.GetFullPath(dir), folders.ConfigFolder);
        Assert.Equal(Path.GetFullPath(dir), folders.DataFolder);
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), Engine.Prefs.FILE_NAME), Engine.Prefs.Open(folders, new LogStream()).FilePath);
    }
}
