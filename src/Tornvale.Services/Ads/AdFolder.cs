/*
 * Turns a folder of JSON manifests into the list of ads that HouseAds serves. Load walks the files
 * in name order and owns what spans them: the cap, unique ids and the logging. Read judges one
 * manifest and returns either an ad or a problem text, never both; Words, IsLink and PngCheck
 * decide on its parts. Nothing is kept between calls, so each Load reads everything afresh.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Tornvale.Services.Ads;

/// <summary>
/// Reads the operator's ads: every *.json at the top of the folder is one ad. A file that cannot be used (bad
/// JSON, a missing or bad field, a duplicate id, a PNG that fails <see cref="PngCheck"/>) is logged and
/// skipped; the rest are served.
/// </summary>
public static partial class AdFolder
{
    public const int MAX_MANIFEST_BYTES = 16 * 1024;

    /// <summary>Ads kept from one folder; with the image cap this bounds the memory the ads hold.</summary>
    public const int MAX_ADS = 100;
    public const int MAX_TITLE_CHARS = 80;
    public const int MAX_TEXT_CHARS = 500;
    public const int MAX_LINK_CHARS = 2000;

    /// <summary>
    /// The web defaults match property names without regard to case; comments and trailing commas
    /// are allowed on top, since people write these files by hand.
    /// </summary>
    private static readonly JsonSerializerOptions s_Json = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Ids are what counts are kept under and what the image route takes: short, lowercase, URL-safe.</summary>
    public static bool IsId(string? id) => id != null && IdPattern().IsMatch(id);

    /// <summary>
    /// A failure to list the folder is not caught here. It reaches HouseAds.Current, which keeps
    /// the ads it already had.
    /// </summary>
    public static IReadOnlyList<HouseAd> Load(string folder, AdOptions options, ILogger log)
    {
        var ads = new List<HouseAd>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // Ordinal order makes the result repeatable: it settles which of two files with the same
        // id wins, which files fall past the cap, and the order in which ads take turns.
        foreach (string file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            // Tested before the file is read, and only accepted ads count: 100 good and 20 bad
            // files can all be looked at, while a file after the 100th good one ends the loop.
            if (ads.Count == MAX_ADS)
            {
                log.LogWarning("house ads: skipped {AdFile} and any after it: at most {MaxAds} ads are served", name, MAX_ADS);
                break;
            }
            try
            {
                var (ad, problem) = Read(folder, file, options, log);
                // The id is claimed only once the whole manifest has passed, so a broken file does
                // not block a later one with the same id.
                if (ad != null && !ids.Add(ad.Id))
                {
                    problem = $"id {ad.Id} is taken by an earlier file";
                    ad = null;
                }
                if (ad == null)
                {
                    log.LogWarning("house ads: skipped {AdFile}: {Problem}", name, problem);
                    continue;
                }
                ads.Add(ad);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("house ads: skipped {AdFile}: cannot read it ({Message})", name, e.Message);
            }
        }
        log.LogInformation("house ads: {Count} served from {AdFolder}", ads.Count, folder);
        return ads;
    }

    private static (HouseAd? Ad, string? Problem) Read(string folder, string file, AdOptions options, ILogger log)
    {
        // The size is checked before the bytes are loaded. A file that vanishes meanwhile throws
        // an IOException, which Load logs as unreadable.
        if (new FileInfo(file).Length > MAX_MANIFEST_BYTES) return (null, $"larger than {MAX_MANIFEST_BYTES} bytes");
        AdManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<AdManifest>(File.ReadAllBytes(file), s_Json);
        }
        catch (JsonException e)
        {
            return (null, "not valid JSON: " + e.Message);
        }
        // The JSON literal null deserializes to a null manifest without throwing; a file of zero
        // bytes takes the JsonException path instead.
        if (manifest == null) return (null, "empty");
        if (!IsId(manifest.Id)) return (null, "id must be 1 to 64 of a-z, 0-9, - and _");
        AdKind kind;
        if (string.Equals(manifest.Kind, "interstitial", StringComparison.Ordinal)) kind = AdKind.Interstitial;
        else if (string.Equals(manifest.Kind, "rewarded", StringComparison.Ordinal)) kind = AdKind.Rewarded;
        else return (null, "kind must be interstitial or rewarded");
        if (Words(manifest.Title, manifest.Text, out var english) is { } wordsProblem) return (null, wordsProblem);
        var translations = new Dictionary<string, AdText>(StringComparer.Ordinal);
        // One bad translation rejects the whole ad rather than just that language.
        foreach (var (language, words) in manifest.Translations ?? [])
        {
            if (!LanguagePattern().IsMatch(language)) return (null, $"translation {language} is not a language code");
            if (Words(words?.Title, words?.Text, out var text) is { } problem) return (null, $"translation {language}: {problem}");
            // Keys are lowercased because HouseAd.TextIn looks them up that way. "DE" and "de"
            // fall on one key, and the indexer replaces the entry where Add would throw.
            translations[language.ToLowerInvariant()] = text!;
        }
        if (manifest.Link != null && !IsLink(manifest.Link)) return (null, "link must be an absolute http or https address");
        byte[]? image = null;
        if (manifest.Image != null)
        {
            // The name must equal its own last path segment, so "art/spring.png" and
            // "../spring.png" are refused: both reduce to "spring.png". A leading dot is refused
            // as well.
            if (Path.GetFileName(manifest.Image) != manifest.Image || manifest.Image.StartsWith('.') || !manifest.Image.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return (null, "image must name a .png file in the same folder");
            string path = Path.Combine(folder, manifest.Image);
            if (!File.Exists(path)) return (null, $"image {manifest.Image} does not exist");
            // The length is compared before reading, so an oversized image is never loaded into
            // memory.
            if (new FileInfo(path).Length > options.MaxImageBytes) return (null, $"image {manifest.Image} is larger than {options.MaxImageBytes} bytes");
            image = File.ReadAllBytes(path);
            if (PngCheck.Problem(image, options.MaxImagePixels, out _, out _) is { } pngProblem) return (null, $"image {manifest.Image}: {pngProblem}");
        }
        int? duration = null;
        if (kind == AdKind.Rewarded)
        {
            int asked = manifest.DurationSeconds ?? options.DefaultClipSeconds;
            // Math.Clamp throws when its minimum exceeds its maximum, so the upper bound is raised
            // to at least the lower. With the default 5 to 30, a request for 60 gives 30 and one
            // for 2 gives 5; with a minimum of 40 and a maximum of 30, every clip lasts 40.
            duration = Math.Clamp(asked, options.MinClipSeconds, Math.Max(options.MinClipSeconds, options.MaxClipSeconds));
            if (duration != asked)
                log.LogInformation("house ads: {AdId} asks for a {Asked} s clip; serving {Duration} s", manifest.Id, asked, duration);
        }
        return (new HouseAd(manifest.Id!, kind, english!, translations, manifest.Link, image, duration), null);
    }

    /// <summary>
    /// Returns the problem, or null with words set. Lengths are measured after trimming, so
    /// surrounding blanks do not count; a missing text becomes an empty one, but a title is
    /// required.
    /// </summary>
    private static string? Words(string? title, string? text, out AdText? words)
    {
        words = null;
        title = title?.Trim();
        text = text?.Trim() ?? "";
        if (string.IsNullOrEmpty(title) || title.Length > MAX_TITLE_CHARS) return $"title must be 1 to {MAX_TITLE_CHARS} characters";
        if (text.Length > MAX_TEXT_CHARS) return $"text may be at most {MAX_TEXT_CHARS} characters";
        // Only text may hold line breaks, and only as \n: a \r\n inside it is refused because of
        // the \r.
        if (title.Any(char.IsControl) || text.Any(c => char.IsControl(c) && c != '\n')) return "title and text may not hold control characters";
        words = new AdText(title, text);
        return null;
    }

    private static bool IsLink(string link) =>
        link.Length <= MAX_LINK_CHARS && Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    [GeneratedRegex("^[a-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z]{2,3}$")]
    private static partial Regex LanguagePattern();
}
