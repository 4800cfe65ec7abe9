namespace Tornvale.Engine;

/// <summary>A bus of the mixer; sources routed to it are scaled by its level and its parents' levels.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>The exposed parameter that sets this group's level, if any.</summary>
    public string? VolumeParameter { get; }

    /// <summary>The group's own level in decibels when no exposed parameter drives it.</summary>
    public float VolumeDb { get; set; }

    /// <summary>This group's level in decibels: its exposed parameter's value, or <see cref="VolumeDb"/>.</summary>
    public float LevelDb => VolumeParameter != null && Mixer.GetFloat(VolumeParameter, out float db) ? db : VolumeDb;

    /// <summary>The linear gain of this group and all its parents together.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var group = this; group != null; group = group.Parent) g *= AudioMixer.DecibelsToLinear(group.LevelDb);
            return g;
        }
    }

    public override string ToString() => Name;
}
