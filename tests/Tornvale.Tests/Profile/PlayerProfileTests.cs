/*
 * Checks PlayerProfile directly over a Prefs file in a temporary folder, with a scene lending its
 * log and its clock. One test makes a run of changes, collects what the events announce, then
 * reopens the file to see which keys and kinds were stored. The other seeds a stored total and
 * sets it against a score from the service. xUnit builds a new instance for each case, so no
 * folder or scene is shared between them.
 */
using Tornvale.Engine;
using Tornvale.Profile;

namespace Tornvale.Tests.Profile;

/// <summary>The profile on its own: what it stores under which key and kind, and what it announces.</summary>
public sealed class PlayerProfileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));
    private readonly Scene m_Scene = new(new SceneOptions { TimeSource = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)) });

    private Prefs OpenPrefs() => new(Path.Combine(m_Dir, Prefs.FILE_NAME), m_Scene.Log);

    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a case that leaves no folder behind still
    /// ends quietly.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_first_run_stores_full_energy_and_every_change_reaches_the_file_under_its_old_key()
    {
        var prefs = OpenPrefs();
        var profile = new PlayerProfile(prefs, m_Scene.Clock);
        var energy = new List<int>();
        var names = new List<string>();
        var totals = new List<int>();
        profile.EnergyChanged += energy.Add;
        profile.NicknameChanged += names.Add;
        profile.TotalScoreChanged += totals.Add;

        // The handlers are attached before Load, yet the lists checked below hold neither 20 nor
        // the random name: loading announces nothing.
        profile.Load(() => "RandomPlayer1234");
        Assert.Equal(("RandomPlayer1234", 20), (profile.Nickname, profile.Energy));
        // 20 - 25 stops at 0 instead of -5, and the event carries the resulting energy, not the
        // change.
        profile.DeltaEnergy(-25);
        Assert.False(profile.SetNickname("  "));
        Assert.True(profile.SetNickname("Vega"));
        profile.SetSkin("red");
        Assert.Equal(7, profile.BankScore(7));
        Assert.Equal(7, profile.RefreshTotalScore(-1));

        Assert.Equal([0], energy);
        Assert.Equal(["Vega"], names);
        Assert.Equal([7], totals);

        // The file a previous version wrote and reads: same keys, same kinds.
        var reopened = OpenPrefs();
        // Nothing here asks for a save, so the profile must have written its changes itself. Keys
        // are sorted because their order in the file is not under test.
        Assert.Equal(
            [("energy", PrefKind.Int, "0"), ("nick", PrefKind.String, "Vega"), ("score", PrefKind.Int, "7"), ("skin", PrefKind.String, "red")],
            reopened.Keys.Order(StringComparer.Ordinal).Select(k => (k, reopened.GetKind(k)!.Value, Value(reopened, k))));
        var again = new PlayerProfile(reopened, m_Scene.Clock);
        again.Load(() => "unused");
        Assert.Equal(("Vega", 0, "red", 7), (again.Nickname, again.Energy, again.SkinKey, again.StoredScore));
    }

    [Theory]
    [InlineData(null, -1L, -1, false)] // nothing stored, no service: nothing shown
    [InlineData(null, 1234L, 1200, true)] // first run on a new machine: the service's score in whole hundreds
    [InlineData(900, 500L, 500, true)] // a stored total above the service's is capped
    [InlineData(300, -1L, 300, true)] // offline: the stored total
    public void The_total_shown_follows_the_store_and_the_service(int? stored, long service, int expected, bool announced)
    {
        var prefs = OpenPrefs();
        // For null the key is left absent instead of being set to 0, since the rounding of 1234 to
        // 1200 belongs to a missing total.
        if (stored is int s) prefs.SetInt("score", s);
        var profile = new PlayerProfile(prefs, m_Scene.Clock);
        var shown = new List<int>();
        profile.TotalScoreChanged += shown.Add;
        Assert.Equal(expected, profile.RefreshTotalScore(service));
        Assert.Equal(announced ? [expected] : [], shown);
        if (stored is int kept) Assert.Equal(kept, prefs.GetInt("score")); // the store is never lowered
    }

    /// <summary>
    /// Any kind but String is read as an int, so a key of another kind would need its own branch
    /// here.
    /// </summary>
    private static string Value(Prefs prefs, string key) => prefs.GetKind(key) == PrefKind.String
        ? prefs.GetString(key)
        : prefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
