using System.Globalization;
using Microsoft.Extensions.Logging;
using Tornvale.Services.Api;
using Tornvale.Services.Leaderboards;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Ads;

/// <summary>
/// The ads this server hands out, in turn per kind: the operator's folder when it exists (read again when its
/// files change, at most once per <see cref="AdOptions.RescanInterval"/>), else <see cref="DefaultAds"/>.
/// Reports only count; nothing about the client is kept.
/// </summary>
public sealed class HouseAds
{
    public const string FOLDER_NAME = "ads";

    private readonly AdOptions m_Options;
    private readonly LeaderboardService m_Boards;
    private readonly IGameStore m_Store;
    private readonly TimeProvider m_Clock;
    private readonly ILogger<HouseAds> m_Log;
    private readonly object m_Gate = new();
    private readonly long[] m_Turn = new long[2];
    private IReadOnlyList<HouseAd> m_Ads = [];
    private string? m_Fingerprint;
    private DateTimeOffset? m_CheckedAt;

    public HouseAds(GameServicesOptions options, LeaderboardService boards, IGameStore store, TimeProvider clock, ILogger<HouseAds> log)
    {
        m_Options = options.Ads;
        m_Boards = boards;
        m_Store = store;
        m_Clock = clock;
        m_Log = log;
        Folder = FolderOf(options);
    }

    /// <summary>The folder looked at: the configured one, else "ads" in the database's data folder; null for none.</summary>
    public string? Folder { get; }

    public static string? FolderOf(GameServicesOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.Ads.Folder)) return Path.GetFullPath(options.Ads.Folder);
        string? data = options.Database.DataFolder;
        return string.IsNullOrWhiteSpace(data) ? null : Path.Combine(Path.GetFullPath(data), FOLDER_NAME);
    }

    /// <summary>Every ad being served now.</summary>
    public IReadOnlyList<HouseAd> Current()
    {
        lock (m_Gate)
        {
            var now = m_Clock.GetUtcNow();
            if (m_CheckedAt is { } at && now - at < m_Options.RescanInterval && now >= at) return m_Ads;
            m_CheckedAt = now;
            try
            {
                Refresh();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_Log.LogWarning("house ads: cannot read {AdFolder} ({Message}); keeping the ads loaded before", Folder, e.Message);
            }
            return m_Ads;
        }
    }

    public HouseAd? Find(string id) => Current().FirstOrDefault(ad => string.Equals(ad.Id, id, StringComparison.Ordinal));

    /// <summary>The next ad of a kind in its words for <paramref name="language"/>; null when there is none.</summary>
    /// <param name="imagePrefix">The API's path prefix, for the image's address.</param>
    public async Task<AdResponse?> NextAsync(AdKind kind, string? language, string imagePrefix, CancellationToken ct = default)
    {
        var candidates = Current().Where(ad => ad.Kind == kind).ToList();
        if (candidates.Count == 0) return null;
        long start = Interlocked.Increment(ref m_Turn[(int)kind]) - 1;
        LeaderboardRow? best = null;
        bool bestRead = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var ad = candidates[(int)((start + i) % candidates.Count)];
            var words = ad.TextIn(language);
            if (ad.NeedsBestOfDay)
            {
                if (!bestRead)
                {
                    best = (await m_Boards.BestOfDayAsync(0, ct)).Best;
                    bestRead = true;
                }
                if (best == null) continue;
                string score = best.Score.ToString(CultureInfo.InvariantCulture);
                words = new AdText(Fill(words.Title, best.Nickname, score), Fill(words.Text, best.Nickname, score));
            }
            string? image = ad.Image == null ? null : $"{imagePrefix.TrimEnd('/')}/ads/{ad.Id}/image";
            return new AdResponse(ad.Id, kind == AdKind.Rewarded ? "rewarded" : "interstitial", words.Title, words.Text, ad.Link, ad.DurationSeconds, image);
        }
        return null;
    }

    /// <summary>Counts one impression, or one clip watched to the end.</summary>
    public Task CountAsync(HouseAd ad, bool completed, CancellationToken ct = default) =>
        m_Store.CountAdAsync(ad.Id, completed ? 0 : 1, completed ? 1 : 0, ct);

    private static string Fill(string text, string name, string score) =>
        text.Replace("{name}", name, StringComparison.Ordinal).Replace("{score}", score, StringComparison.Ordinal);

    private void Refresh()
    {
        if (Folder == null || !Directory.Exists(Folder))
        {
            if (m_Fingerprint == "") return;
            m_Fingerprint = "";
            m_Ads = DefaultAds.Create(m_Options);
            m_Log.LogInformation("house ads: no folder at {AdFolder}; serving the {Count} built-in text ads", Folder ?? "(none)", m_Ads.Count);
            return;
        }
        // Names, sizes and times of the files: a change to any of them means reading the folder again.
        string fingerprint = string.Join("\n", new DirectoryInfo(Folder).EnumerateFiles()
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => $"{f.Name}|{f.Length}|{f.LastWriteTimeUtc.Ticks}"));
        fingerprint = "folder\n" + fingerprint;
        if (fingerprint == m_Fingerprint) return;
        m_Ads = AdFolder.Load(Folder, m_Options, m_Log);
        m_Fingerprint = fingerprint;
    }
}
