/*
 * Runs game clients against a services server hosted in the test process, over real HTTP on the
 * loopback address. InitializeAsync starts the host, Client or SignedIn builds installs with their
 * own profile folders, and RunUntil steps frames until an answer has reached the game. The tests
 * cover sign-in, scores, achievements, renames, moving an account, house ads and a server that
 * cannot be reached. Code that uses the static fronts goes through With, which runs it inside the
 * client's scene.
 */
using System.Diagnostics;
using System.Net;
using Tornvale.Desktop;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Progression;
using Tornvale.Services;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Desktop;

/// <summary>The game against a live services server on a real loopback port, with its database in a temporary folder.</summary>
public sealed class ServerGameServicesTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder,
    /// server and database.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));
    private GameServicesHost m_Host = null!;

    /// <summary>
    /// Port 0 lets the system choose, so tests do not collide; clients take the real address from
    /// m_Host.Address.
    /// </summary>
    public async Task InitializeAsync() =>
        // A new account earns its rate credit over minutes; this test scores within seconds of its creation.
        m_Host = await GameServicesHost.StartAsync(new GameServicesOptions { Database = new DatabaseOptions { DataFolder = Path.Combine(m_Dir, "db") }, PointsPerMinute = 60_000 },
            IPAddress.Loopback, 0);

    /// <summary>
    /// The host stops first, so that its database files are closed before the folder goes. A folder
    /// that still cannot be deleted is left behind rather than failing the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await m_Host.DisposeAsync();
        try
        {
            Directory.Delete(m_Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <param name="nickname">The name the profile asks for; the profile folder's name when null.</param>
    private (GameClient Client, ServerGameServices Services) Client(string profile, string? nickname = null)
    {
        // The services need the platform and the platform needs the services. The lambda captures
        // the variable, not its value, so once it is assigned below the services see the finished
        // object.
        PlatformServices? platform = null;
        var log = new Engine.LogStream();
        var services = new ServerGameServices(m_Host.Address, Path.Combine(m_Dir, profile), log, () => platform, () => "en");
        platform = new PlatformServices { GameServices = services, Toasts = new RecordingToasts() };
        var client = new GameClient(GameClient.OFFLINE, profileDir: Path.Combine(m_Dir, profile), platform: platform,
            seedProfile: p => p.SetString("nick", nickname ?? profile));
        return (client, services);
    }

    /// <summary>Installs of these profiles, each signed in to the server.</summary>
    private Installs SignedIn(params string[] profiles)
    {
        var installs = new Installs();
        foreach (var profile in profiles)
        {
            var install = Client(profile);
            installs.Add(install);
            // Each install is signed in before the next one is built, so names are claimed in the
            // order given.
            RunUntil(install.Client, () => PlayMarket.IsInitialized, profile + " signs in");
        }
        return installs;
    }

    private sealed class Installs : List<(GameClient Client, ServerGameServices Services)>, IDisposable
    {
        public void Dispose()
        {
            // The client is disposed before the services it uses.
            foreach (var (client, services) in this)
            {
                client.Dispose();
                services.Dispose();
            }
        }
    }

    /// <summary>Frames until the condition holds; the answers come over real HTTP, so the bound is real time.</summary>
    private static void RunUntil(GameClient c, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before each frame and again after it, so one that sends a
        // request must check for itself whether a new request is needed.
        while (!c.With(condition))
        {
            if (watch.Elapsed.TotalSeconds > 15) Assert.Fail("Timed out waiting until " + what);
            c.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_new_install_signs_in_scores_unlocks_once_and_opens_the_games_own_board()
    {
        var (c, services) = Client("Vega");
        using (c)
        using (services)
        {
            RunUntil(c, () => PlayMarket.IsInitialized, "the client signs in");
            Assert.Equal("Vega", c.Main.Nickname);
            var secret = Path.Combine(c.ProfileDir, ServerGameServices.SECRET_FILE);
            // Unix file modes do not exist on Windows, where this call throws. Elsewhere only the
            // owner may read or write the secret.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));

            c.With(() => PlayMarket.SetLeaderboardScore(3, 3));
            LeaderboardResult? board = null;
            RunUntil(c, () =>
            {
                // The score travels on its own request, so an early board may not hold it yet. The
                // board is asked for again until the player's own score reads 3.
                if (board == null || LeaderboardResult.OwnScore(board.Global) != 3)
                    services.LoadScores(c.Main.Settings.TopLeaderboardId, centredOnPlayer: true, 5, r => board = r);
                return board != null && LeaderboardResult.OwnScore(board.Global) == 3;
            }, "the server holds the total");

            // The menu's line names the day's best player from the server's daily board.
            c.With(PlayMarket.LoadDailyScoreboard);
            RunUntil(c, () => c.Main.BestPlayerOfDayLabel!.Value == c.Main.Text.Format("menu/best_player", "Vega", 3, c.Main.Profile.DailyScore),
                "the menu names the best player of the day");

            // Six kills in quick succession, as in a battle: the combo unlocks its achievement on the server.
            string combo = PlayMarket.COMBO_KILLS[4];
            c.With(() =>
            {
                // The six kills happen within one call, with no frame stepped between them, so no
                // game time passes that could break the combo.
                for (int i = 0; i < 6; i++) c.Main.ComboController.AcceptKill();
            });
            IReadOnlyList<AchievementRecord>? list = null;
            RunUntil(c, () =>
            {
                // State 0 is the unlocked state here. As with the board, the list is fetched again
                // while it still shows another state.
                if (list == null || list.Single(a => a.Id == combo).State != 0) services.LoadAchievements(l => list = l);
                return list != null && list.Single(a => a.Id == combo).State == 0;
            }, "the achievement is unlocked on the server");

            // The menu's Top scores button opens the game's own screen, filled from the server.
            c.With(() => Assert.True(PlayMarket.ShowLeaderboard(true)));
            var screen = c.Scene.FindObjectOfType<LeaderboardScreen>(includeInactive: true)!;
            // Only rows active in the hierarchy count, since a hidden row may hold text that the
            // player never sees.
            RunUntil(c, () => screen.TopRows.Any(r => r.Name.SceneObject.ActiveInHierarchy && r.Name.Value.Contains("Vega", StringComparison.Ordinal)),
                "the board shows the player");
        }
    }

    [Fact]
    public void The_same_profile_signs_in_to_the_same_account_and_a_taken_name_gets_a_free_variant()
    {
        // The empty body is enough: the install signs in, is disposed, and leaves its profile
        // folder and its account behind for the next one.
        using (SignedIn("Orion"))
        {
        }
        // Getting "Orion" back proves that it is the same account, because a new one would find
        // the name taken and receive a variant.
        using (var again = SignedIn("Orion"))
            Assert.Equal("Orion", again[0].Client.Main.Nickname);
        // Another install asking for the same name.
        var (third, other) = Client("other", "orion");
        using var thirdClient = third;
        using var otherServices = other;
        RunUntil(third, () => PlayMarket.IsInitialized, "the other install signs in");
        // Names are compared without regard to case: "orion" collides with the existing "Orion",
        // so the install gets a name that starts with the wish but is not equal to it.
        Assert.NotEqual("orion", third.Main.Nickname, StringComparer.OrdinalIgnoreCase);
        Assert.StartsWith("orion", third.Main.Nickname, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_rename_goes_to_the_server_which_takes_it_or_says_why_not()
    {
        using var installs = SignedIn("Lyra", "Draco");
        var ((a, sa), (b, sb)) = (installs[0], installs[1]);
        {
            // The nickname field is found through the lock script on the same scene object. One
            // frame is stepped before the check, so the script has had its chance to lock it.
            var field = a.Scene.FindObjectOfType<NickLockScript>(includeInactive: true)!.SceneObject.GetComponent<Engine.InputField>()!;
            a.Step();
            Assert.True(field.Interactable); // our services take renames: the field stays open

            a.With(() => a.Main.cb_SetNickname("Altair"));
            RunUntil(a, () => sa.PlayerName == "Altair", "the server takes the free name");
            Assert.Equal("Altair", a.Main.Nickname);

            var refused = new List<string>();
            b.Main.NicknameRefused += refused.Add;
            // This is the name the first install has just taken, in lower case. The refusal must
            // leave both the local name and the server's name at "Draco" and show the reason as a
            // toast.
            b.With(() => b.Main.cb_SetNickname("altair"));
            RunUntil(b, () => refused.Count == 1, "the taken name is refused");
            Assert.Equal("Draco", b.Main.Nickname);
            Assert.Equal("Draco", sb.PlayerName);
            Assert.Contains(refused[0], ((RecordingToasts)b.Platform.Toasts!).Shown);
        }
    }

    [Fact]
    public void A_recovery_code_shown_on_one_install_moves_the_account_to_another()
    {
        using var installs = SignedIn("Mira", "Rigel");
        var ((a, _), (b, sb)) = (installs[0], installs[1]);
        {
            var screenA = ((GameServiceScreens)a.Platform.Screens!).Account;
            a.With(() => ((GameServiceScreens)a.Platform.Screens!).ShowAccount());
            // The text is read before the button is pressed, because the wait below recognises the
            // code only by its difference from this value.
            string placeholder = screenA.Code.Value;
            a.With(screenA.cb_NewCode);
            RunUntil(a, () => screenA.Code.Value != placeholder, "a code is shown");
            string code = screenA.Code.Value;

            var screenB = ((GameServiceScreens)b.Platform.Screens!).Account;
            b.With(() => ((GameServiceScreens)b.Platform.Screens!).ShowAccount());
            // The code is placed in the field without raising its change event; cb_MoveHere then
            // starts the move.
            screenB.Entry.SetTextWithoutNotify(code);
            b.With(screenB.cb_MoveHere);
            // The second install began as "Rigel", so the name "Mira" can only come from the moved
            // account.
            RunUntil(b, () => b.Main.Nickname == "Mira", "the account moves to the second install");
            Assert.Equal("Mira", sb.PlayerName);
            // The code is the account's key: shown, never written to the log.
            Assert.DoesNotContain(a.Logs.Concat(b.Logs), l => l.Message.Contains(code, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_server_hands_out_its_house_cards_and_clips_and_takes_their_reports()
    {
        // The ad source is used here without a game client, so the answers can be awaited
        // directly.
        using var source = new ServerHouseAdSource(m_Host.Address);
        var card = await source.NextAsync(HouseAdKind.Interstitial, "de");
        var clip = await source.NextAsync(HouseAdKind.Video, "en");
        Assert.NotNull(card);
        Assert.NotNull(clip);
        Assert.False(string.IsNullOrWhiteSpace(card.Title));
        Assert.InRange(clip.DurationSeconds, 5f, 30f);
        // A card read to the end counts as shown; only a clip has a completion.
        await source.ReportAsync(card.Id, completed: true);
        // Nothing is asserted about the reports; the test passes when neither call throws.
        await source.ReportAsync(clip.Id, completed: true);
    }

    [Fact]
    public void A_clip_from_the_server_refills_energy_when_watched_and_a_card_follows_a_finished_battle()
    {
        using var source = new ServerHouseAdSource(m_Host.Address);
        var platform = new PlatformServices { Ads = new HouseAdsProvider(source, new Engine.RealTimeSource()), Toasts = new RecordingToasts() };
        // Energy starts at zero, so the final value of 10 is the reward and nothing else.
        using var c = new GameClient(GameClient.OFFLINE, profileDir: Path.Combine(m_Dir, "ads"), platform: platform,
            seedProfile: p => p.SetInt("energy", 0));
        c.With(() => c.Main.State = Tornvale.Core.MainController.StateType.MENU);
        c.With(c.Main.Ads.RequestVideo);
        RunUntil(c, () => c.Main.Ads.IsVideoAvailable(), "the server's clip loads");

        // Null means that no answer has come yet, which keeps it apart from false, a clip closed
        // without a reward.
        bool? paid = null;
        c.With(() => c.Main.Ads.ShowVideo(rewarded =>
        {
            paid = rewarded;
            if (rewarded) c.Main.DeltaEnergy(10);
        }));
        var view = c.Scene.FindObjectOfType<HouseAdView>(includeInactive: true)!;
        Assert.NotNull(view.Current);
        // Up to 200 steps of 0.2 s make 40 s, more than the 30 s that the test above allows for a
        // clip. The loop ends as soon as the view may be closed.
        for (int i = 0; i < 200 && !view.CanClose; i++) c.Step(0.2); // game and real time of the manual clock
        c.With(view.Close);
        RunUntil(c, () => paid != null, "the clip pays");
        Assert.True(paid);
        Assert.Equal(10, c.Main.Energy);

        c.With(c.Main.Ads.RequestInterstitial);
        RunUntil(c, () => c.Main.Ads.IsInterstitialAvailable(), "the server's card loads");
        // The card has to be loaded before the battle ends, hence the request and the wait above;
        // finishing the game then brings it up in the same view.
        c.With(c.Main.cb_FinishGame);
        Assert.Equal(HouseAdKind.Interstitial, view.Current?.Kind);
    }

    [Fact]
    public void Without_a_server_the_client_stays_signed_out_and_asks_again_later()
    {
        PlatformServices? platform = null;
        var log = new Engine.LogStream();
        var lines = new List<string>();
        // Log lines may arrive from a thread other than the one stepping frames, so the writer and
        // the reader below take the same lock.
        log.Subscribe((m, _, _) => { lock (lines) lines.Add(m); });
        // The test relies on nothing listening on this loopback port, so the connection is
        // refused.
        using var services = new ServerGameServices(new Uri("http://127.0.0.1:9/"), Path.Combine(m_Dir, "away"), log, () => platform, () => "en");
        platform = new PlatformServices { GameServices = services, Toasts = new RecordingToasts() };
        using var c = new GameClient(GameClient.OFFLINE, profileDir: Path.Combine(m_Dir, "away"), platform: platform);
        // The failure must be seen first: the client is signed out at the start as well, so
        // checking at once would prove nothing.
        RunUntil(c, () => { lock (lines) return lines.Any(l => l.Contains("UNREACHABLE", StringComparison.Ordinal)); }, "the sign-in fails");
        Assert.False(c.With(() => PlayMarket.IsInitialized));
        Assert.Equal(c.Main.Text.Get("menu/enable_profile"), c.Main.BestPlayerOfDayLabel!.Value);
    }
}
