using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>One pooled sound: its source template and how many copies of it may play at once.</summary>
public sealed class AudioSourceSettings
{
    public AudioSource? Source;

    public int Buffer = 1;
}
