/*
 * Keeps separate, replaceable settings for each shot sound, every field starting non-null with its
 * own instance.
 */
namespace Tornvale.Audio;

/// <summary>Shot sounds.</summary>
public sealed class WeaponAudioSources
{
    public AudioSourceSettings GunShot = new();
    public AudioSourceSettings PlasmaShot = new();
    public AudioSourceSettings LaserShot = new();
    public AudioSourceSettings ShotgunShot = new();
}
