using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>Kill-combo voices, indexed by combo stage.</summary>
public sealed class VoiceAudioSources
{
    public List<AudioSource> Sources = [];
}
