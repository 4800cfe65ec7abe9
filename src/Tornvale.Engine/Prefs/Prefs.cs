using System.Globalization;

namespace Tornvale.Engine;

/// <summary>
/// The player's preferences: typed values by key in one small file. A value keeps the type it was set with;
/// reading it as another type gives the caller's default. <see cref="Save"/> writes atomically (a temporary
/// file in the same folder, flushed to disk, then renamed over the old one), so a crash leaves either the old
/// or the new file. A file that cannot be read as a whole is moved aside as "…damaged-&lt;time&gt;" (never
/// deleted) with a warning, and the store starts empty; a single bad entry is dropped alone. Both are told to
/// the owner (<see cref="StartedFromDamagedFile"/>, <see cref="DroppedAtLoad"/>) so the player can hear of it.
/// </summary>
public sealed class Prefs
{
    public const string FILE_NAME = "prefs.json";

    private readonly Dictionary<string, PrefValue> m_Values = new(StringComparer.Ordinal);
    private readonly List<string> m_DroppedAtLoad = [];
    private readonly LogStream m_Log;
    private readonly Func<DateTime>? m_Now;
    private bool m_Dirty;
    private bool m_SaveBlocked;

    /// <param name="path">The file; its folder is created on the first save.</param>
    /// <param name="log">Where damage and write failures are reported.</param>
    /// <param name="now">Local time for naming a damaged file; without it the file's own write time is used.</param>
    public Prefs(string path, LogStream log, Func<DateTime>? now = null)
    {
        FilePath = Path.GetFullPath(path);
        m_Log = log;
        m_Now = now;
        Load();
    }

    /// <summary>The store in the profile's config folder.</summary>
    public static Prefs Open(UserFolders folders, LogStream log, Func<DateTime>? now = null)
        => new(Path.Combine(folders.ConfigFolder, FILE_NAME), log, now);

    public string FilePath { get; }

    /// <summary>The file could not be read as a whole: the store started empty.</summary>
    public bool StartedFromDamagedFile { get; private set; }

    /// <summary>Entries of the file that could not be read and were dropped.</summary>
    public IReadOnlyList<string> DroppedAtLoad => m_DroppedAtLoad;

    private string TempPath => FilePath + ".tmp";

    public IEnumerable<string> Keys => m_Values.Keys;

    public int Count => m_Values.Count;

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    /// <summary>The stored type of a key, or null when it is absent.</summary>
    public PrefKind? GetKind(string key) => m_Values.TryGetValue(key, out var v) ? v.Kind : null;

    public int GetInt(string key, int defaultValue = 0)
        => m_Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Integer : defaultValue;

    public long GetLong(string key, long defaultValue = 0)
        => m_Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Long ? v.Integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => m_Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Real : defaultValue;

    public bool GetBool(string key, bool defaultValue = false)
        => m_Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Bool ? v.Integer != 0 : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => m_Values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));

    public void SetLong(string key, long value) => Put(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));

    public void SetBool(string key, bool value) => Put(key, PrefValue.Of(value));

    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key)) m_Dirty = true;
    }

    public void DeleteAll()
    {
        if (m_Values.Count == 0) return;
        m_Values.Clear();
        m_Dirty = true;
    }

    /// <summary>Writes the store if anything changed; false (with an error in the log) when the write failed.</summary>
    public bool Save()
    {
        if (!m_Dirty) return true;
        if (m_SaveBlocked)
        {
            m_Log.Error($"Prefs: not saving over {FilePath}, which could not be read or kept aside");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = PrefsFile.Write(m_Values);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            m_Dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log.Error($"Prefs: could not save {FilePath}: {ex.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Values.TryGetValue(key, out var old) && old == value) return;
        m_Values[key] = value;
        m_Dirty = true;
    }

    private void Load()
    {
        // A temporary file left behind was never renamed into place, so the main file is the good one.
        if (File.Exists(TempPath)) TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log.Error($"Prefs: could not read {FilePath}: {ex.Message}; starting from defaults");
            m_SaveBlocked = true;
            return;
        }
        var converted = new List<string>();
        try
        {
            if (bytes.Length == 0) throw new FormatException("the file is empty");
            PrefsFile.Read(bytes, m_Values, m_DroppedAtLoad, converted);
        }
        catch (FormatException ex)
        {
            m_Values.Clear();
            m_DroppedAtLoad.Clear();
            StartedFromDamagedFile = true;
            MoveAside(ex.Message);
            return;
        }
        foreach (var key in m_DroppedAtLoad) m_Log.Warning($"Prefs: dropped the unreadable entry \"{key}\" in {FilePath}");
        foreach (var key in converted) m_Log.Info($"Prefs: \"{key}\" held its number as text; read as a number");
        if (m_DroppedAtLoad.Count > 0 || converted.Count > 0) m_Dirty = true;
    }

    private void MoveAside(string reason)
    {
        string target = DamagedName();
        try
        {
            File.Move(FilePath, target);
            m_Log.Warning($"Prefs: {FilePath} is damaged ({reason}); kept as {Path.GetFileName(target)}, starting from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log.Error($"Prefs: {FilePath} is damaged ({reason}) and could not be moved aside: {ex.Message}");
            m_SaveBlocked = true;
        }
    }

    private string DamagedName()
    {
        var when = m_Now?.Invoke() ?? File.GetLastWriteTime(FilePath);
        string stem = $"{FilePath}.damaged-{when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string name = stem;
        for (int n = 2; File.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to clear.
        }
    }
}
