namespace Tornvale.Engine;

/// <summary>
/// Groups by name under a "Master" group, and exposed level parameters in decibels. A parameter that was set
/// holds its value until <see cref="ClearFloat"/> returns it to its default. -80 dB and below count as silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SILENCE_DB = -80f;

    private readonly Dictionary<string, AudioMixerGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Parameter> m_Parameters = new(StringComparer.Ordinal);

    public AudioMixer() => Master = AddGroup("Master");

    public AudioMixerGroup Master { get; }

    public IEnumerable<AudioMixerGroup> Groups => m_Groups.Values;

    /// <summary>Adds a group under <paramref name="parent"/> (Master by default); a volume parameter is exposed for it when named.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? volumeParameter = null, float defaultDb = 0f)
    {
        if (m_Groups.ContainsKey(name)) throw new InvalidOperationException($"The mixer already has a group '{name}'.");
        if (volumeParameter != null) ExposeParameter(volumeParameter, defaultDb);
        var group = new AudioMixerGroup(this, name, m_Groups.Count == 0 ? null : parent ?? Master, volumeParameter);
        m_Groups[name] = group;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => m_Groups.GetValueOrDefault(name);

    public void ExposeParameter(string name, float defaultDb = 0f)
    {
        if (!m_Parameters.ContainsKey(name)) m_Parameters[name] = new Parameter(defaultDb, defaultDb, false);
    }

    public bool IsExposed(string name) => m_Parameters.ContainsKey(name);

    /// <summary>Sets an exposed parameter in decibels; false when no such parameter is exposed.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!m_Parameters.TryGetValue(name, out var p) || !float.IsFinite(db)) return false;
        m_Parameters[name] = p with { Value = db, IsSet = true };
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        if (m_Parameters.TryGetValue(name, out var p))
        {
            db = p.Value;
            return true;
        }
        db = 0f;
        return false;
    }

    /// <summary>Returns an exposed parameter to its default.</summary>
    public bool ClearFloat(string name)
    {
        if (!m_Parameters.TryGetValue(name, out var p)) return false;
        m_Parameters[name] = p with { Value = p.Default, IsSet = false };
        return true;
    }

    /// <summary>Linear gain of a level: 10^(dB/20), and exactly 0 at <see cref="SILENCE_DB"/> or below.</summary>
    public static float DecibelsToLinear(float db) => db <= SILENCE_DB ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The level of a linear gain, never below <see cref="SILENCE_DB"/>.</summary>
    public static float LinearToDecibels(float linear)
        => linear <= 0f ? SILENCE_DB : MathF.Max(SILENCE_DB, 20f * MathF.Log10(linear));

    private readonly record struct Parameter(float Value, float Default, bool IsSet);
}
