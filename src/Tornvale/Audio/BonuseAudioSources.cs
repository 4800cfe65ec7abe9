/*
 * Each field starts as its own settings object, with a null source and a buffer of one.
 */
namespace Tornvale.Audio;

/// <summary>Pickup and shield sounds.</summary>
public sealed class BonuseAudioSources
{
    public AudioSourceSettings HealthPickUp = new();
    public AudioSourceSettings ShieldChargeUp = new();
    public AudioSourceSettings ShieldChargeDown = new();
    public AudioSourceSettings BladePickUp = new();
}
