/*
 * Sounds are tuned separately: each field has its own settings object, initially without a source.
 */
namespace Tornvale.Audio;

/// <summary>Hit and explosion sounds.</summary>
public sealed class EffectAudioSources
{
    public AudioSourceSettings BulletHit = new();
    public AudioSourceSettings ShieldHit = new();
    public AudioSourceSettings ExplosionHuge = new();
    public AudioSourceSettings ExplosionSmall = new();
}
