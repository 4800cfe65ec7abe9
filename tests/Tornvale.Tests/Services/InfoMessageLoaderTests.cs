/*
 * Drives the info message loader and its panel inside a test scene, with fakes for the network,
 * store page, links and toasts. A Fixture builds a small menu and the loader, whose request is
 * captured instead of sent. The test then plays the server by calling Answer with a body, and
 * looks at the panel, the menu and what the fakes recorded. Scene work is done inside an entered
 * scope, and a step lets the loader act on it.
 */
using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;
using Tornvale.Services;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Services;

public class InfoMessageLoaderTests
{
    private sealed class PendingHttp : IHttpGet
    {
        public List<(string Url, Action<string?> Done)> Requests { get; } = [];

        /// <summary>
        /// Keeps the callback without calling it, so the reply arrives when the test decides, or
        /// not at all.
        /// </summary>
        public void Get(string url, Action<string?> onDone) => Requests.Add((url, onDone));
    }

    private sealed class CountingStore : IStorePage
    {
        public int Opened;

        public bool Open()
        {
            // Counts the call but reports failure, which leads the loader to its toast for a store
            // page that did not open.
            Opened++;
            return false;
        }
    }

    private sealed class RecordingLinks : ILinkOpener
    {
        public List<Uri> Opened { get; } = [];

        public bool Open(Uri link)
        {
            Opened.Add(link);
            return true;
        }
    }

    private sealed class Fixture
    {
        public TestScene Test { get; } = new();
        public PendingHttp Http { get; } = new();
        public CountingStore Store { get; } = new();
        public RecordingLinks Links { get; } = new();
        public RecordingToasts Toasts { get; } = new();
        public Canvas Menu { get; }
        public InfoMessageLoader Loader { get; }

        /// <summary>
        /// Read through a lambda by the loader, so a change after construction takes effect. False
        /// plays the part of a running battle.
        /// </summary>
        public bool CanShow = true;

        public Fixture(string? baseAddress = "http://info.example/", string language = "English", string version = "1.0.0")
        {
            // The scope lasts to the end of the constructor, so the objects below are all created
            // inside the scene.
            using var _ = Test.Enter();
            var scene = Test.Scene;
            scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            // A stand-alone menu canvas whose Enabled flag shows whether the loader hid the menus
            // and brought them back.
            Menu = UiFactory.Canvas(scene, "Menu", 10);
            UiFactory.Button(Menu, "Play", "Play");
            var text = GameText.Load(scene, language, CultureInfo.InvariantCulture);
            var settings = new GameSettings { InfoBaseAddress = baseAddress, AppVersion = version };
            var platform = new PlatformServices { Http = Http, StorePage = Store, Links = Links, Toasts = Toasts };
            Loader = InfoMessageView.Build(scene, text, settings, platform, () => CanShow);
        }

        public void Answer(string? body)
        {
            // Calls the newest request's callback inside the scene, then steps once so the loader
            // can show the result. It fails if no request was made, and it may be called again for
            // the same request.
            using (Test.Enter()) Http.Requests[^1].Done(body);
            Test.Step();
        }

        public bool PanelShown => Loader.Panel!.SceneObject.ActiveSelf;

        public bool Logged(string text) => Test.Logs.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnAddressNothingIsFetched()
    {
        var f = new Fixture(baseAddress: null);
        f.Test.Step();
        Assert.Empty(f.Http.Requests);
        // The loader explains itself with exactly one log line instead of failing silently or
        // repeating itself.
        Assert.Single(f.Test.Logs, l => l.Message.StartsWith("InfoMessageLoader:", StringComparison.Ordinal));
        Assert.False(f.PanelShown);
    }

    [Fact]
    public void UpdateMessageHidesTheMenusUntilClosed()
    {
        var f = new Fixture(language: "German");
        // No step has run yet: building the loader is enough to send its single request.
        Assert.Equal("http://info.example/tornvale/info_messages.xml", Assert.Single(f.Http.Requests).Url);
        Assert.True(f.Logged("Current language -> de"));
        Assert.True(f.Logged("App version -> 1.0.0"));

        // Version 1.1 is newer than the fixture's 1.0.0, so the update wins over the news, and the
        // German text wins over the English one listed before it.
        f.Answer(InfoFileText.Make("1.1", [("en", "Update now"), ("de", "Jetzt aktualisieren")], InfoFileText.News(("de", "news"))));
        Assert.True(f.PanelShown);
        Assert.Equal("Jetzt aktualisieren", f.Loader.Text!.Value);
        Assert.True(f.Loader.UpdatePanel!.SceneObject.ActiveSelf);
        Assert.False(f.Loader.MessagePanel!.SceneObject.ActiveSelf);
        Assert.False(f.Menu.Enabled);

        using (f.Test.Enter()) f.Loader.OpenMarket();
        Assert.Equal(1, f.Store.Opened);
        Assert.Single(f.Toasts.Shown); // the store page could not be opened

        // The key press is only seen by the next tick, so the panel closes after the step and the
        // menu returns with it.
        f.Test.Scene.Input.PressKey(Key.Escape);
        f.Test.Step();
        Assert.False(f.PanelShown);
        Assert.True(f.Menu.Enabled);
    }

    [Fact]
    public void OnlyOneMessagePerLaunch()
    {
        var f = new Fixture();
        f.Answer(InfoFileText.Make("1.0", [], InfoFileText.News(("en", "first"))));
        // There is still only one request, so this calls the same callback a second time. The
        // later body must not replace the first message.
        f.Answer(InfoFileText.Make("1.0", [], InfoFileText.News(("en", "second"))));
        Assert.Equal("first", f.Loader.Text!.Value);
        using (f.Test.Enter())
        {
            // Switching the object off and on must not start another fetch, which the single
            // request below proves.
            f.Loader.SceneObject.SetActive(false);
            f.Loader.SceneObject.SetActive(true);
        }
        Assert.Single(f.Http.Requests);
    }

    [Fact]
    public void AMessageArrivingDuringABattleWaitsForTheMenu()
    {
        var f = new Fixture { CanShow = false };
        f.Answer(InfoFileText.Make("1.0", [], InfoFileText.News(("en", "news"))));
        // A further step after the one in Answer shows that the message really waits, and the menu
        // stays usable meanwhile.
        f.Test.Step();
        Assert.False(f.PanelShown);
        Assert.True(f.Menu.Enabled);
        // No new answer is given from here on, so the message shown next must have been kept from
        // the first one.
        f.CanShow = true;
        f.Test.Step();
        Assert.True(f.PanelShown);
        Assert.Equal("news", f.Loader.Text!.Value);
    }

    /// <summary>
    /// Null stands for a failed request. The others are an empty body, XML that is cut short, and a
    /// valid file whose version is not a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<InfoContainer><ActualVersion>1.0")]
    [InlineData("<InfoContainer><ActualVersion>one</ActualVersion></InfoContainer>")]
    public void ABadOrMissingFileShowsNothing(string? body)
    {
        var f = new Fixture();
        f.Answer(body);
        Assert.False(f.PanelShown);
        Assert.True(f.Menu.Enabled);
        // A bad file comes from outside the game, so it must not be logged as an error or
        // exception.
        Assert.DoesNotContain(f.Test.Logs, l => l.Severity is LogSeverity.Error or LogSeverity.Exception);
    }

    [Theory]
    [InlineData("https://tornvale.example/news", true)]
    [InlineData("http://tornvale.example/news", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/page", false)]
    public void AnnouncementLinksOpenOnlyForWebAddresses(string link, bool opens)
    {
        var f = new Fixture();
        // "1.0" and the fixture's "1.0.0" have the same value, so this is not an update and the
        // custom entry with its link is shown.
        f.Answer(InfoFileText.Make("1.0", [], [("en", "Tournament tonight", link)]));
        Assert.True(f.Loader.MessagePanel!.SceneObject.ActiveSelf);
        Assert.Equal(opens, f.Loader.LinkButton!.SceneObject.ActiveSelf);
        // Called directly even when the button is hidden, so the handler itself has to refuse the
        // link and not rely on the button being out of reach.
        using (f.Test.Enter()) f.Loader.cb_OpenLink();
        Assert.Equal(opens ? [new Uri(link)] : [], f.Links.Opened);
    }
}
