using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>
/// How the sound pool treats one sound: with <see cref="LimitInstances"/> no more than <see cref="Limit"/>
/// copies play at once, and a sound at its limit is refused rather than cutting off its oldest copy.
/// </summary>
public readonly record struct SoundPoolEntry(AudioSource Source, bool LimitInstances, int Limit, int Preload, bool RecycleOldest);
