/*
 * Covers the server's house ads from configuration to HTTP. The first two tests only build
 * settings from command-line arguments, to see which folder is chosen and which bounds are
 * reported as problems. The last one starts a server on a folder holding one ad and asks for ads
 * through the client.
 */
using System.Net;
using Tornvale.Server;
using Tornvale.Services.Ads;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Server;

public sealed class ServerAdsTests
{
    [Fact]
    public void TheAdsFolderComesFromTheOptionEitherKeyOrTheDataFolder()
    {
        var line = ServerCommandLine.Parse(["--ads", "my-ads"]);
        Assert.Equal(Path.GetFullPath("my-ads"), line.Values["Ads:Folder"]);
        // The short option is stored under Ads:Folder but has to arrive in the services' own
        // settings, already absolute.
        Assert.Equal(Path.GetFullPath("my-ads"), ServerSettings.From(ServerHost.Configuration(line, Path.GetTempPath())).Services.Ads.Folder);

        var nested = ServerSettings.From(ServerHost.Configuration(ServerCommandLine.Parse(["--Services:Ads:Folder", "/srv/ads"]), Path.GetTempPath()));
        Assert.Equal("/srv/ads", HouseAds.FolderOf(nested.Services));

        var plain = ServerSettings.From(ServerHost.Configuration(ServerCommandLine.Parse(["--data", "/srv/data"]), Path.GetTempPath()));
        // The setting stays null when no ads folder is named; FolderOf then derives "ads" below
        // the data folder. Code that needs the real path has to ask FolderOf, not read the
        // setting.
        Assert.Null(plain.Services.Ads.Folder);
        Assert.Equal("/srv/data/ads", HouseAds.FolderOf(plain.Services));
    }

    [Theory]
    [InlineData("Services:Ads:MinClipSeconds", "0")]
    [InlineData("Services:Ads:MaxClipSeconds", "2")]
    [InlineData("Services:Ads:MaxImageBytes", "10")]
    [InlineData("Services:Ads:MaxImagePixels", "0")]
    public void ABadAdBoundStopsTheStart(string key, string value)
    {
        // Prefixing a full configuration key with "--" sets it directly, so each bound can be
        // tried without an option of its own.
        var settings = ServerSettings.From(ServerHost.Configuration(ServerCommandLine.Parse(["--" + key, value]), Path.GetTempPath()));
        Assert.Contains(settings.Problems(), p => p.Contains("Services:Ads:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheServerServesTheFolderItWasGivenWithoutASignIn()
    {
        // The callback receives the harness folder and returns the arguments, so the ad file is in
        // place before the server is given its path.
        await using var server = await ServerHarness.StartAsync(argsInFolder: folder =>
        {
            string ads = Path.Combine(folder, "ads-in");
            Directory.CreateDirectory(ads);
            File.WriteAllText(Path.Combine(ads, "cup.json"), """{"id": "cup", "kind": "rewarded", "title": "Cup", "durationSeconds": 12}""");
            return ["--ads", ads];
        });
        var client = new GameServicesClient(server.Http);
        var ad = await client.GetNextAdAsync(AdKind.Rewarded);
        Assert.Equal(("cup", 12), (ad!.Id, ad.DurationSeconds));
        // The folder holds a rewarded ad only, and a kind without ads gives null rather than an
        // error.
        Assert.Null(await client.GetNextAdAsync(AdKind.Interstitial));
        await client.ReportAdAsync("cup", completed: true);
        // Reports are checked against the known ads: "cup" is accepted above, while an id that no
        // ad has gets 404.
        using var unknown = await server.Http.PostAsync("api/v1/ads/nope/impression", null);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }
}
