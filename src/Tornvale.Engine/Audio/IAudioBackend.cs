namespace Tornvale.Engine;

/// <summary>
/// Plays sources on a device. The desktop registers one with the scene's <see cref="AudioSystem"/>; the
/// source computes <see cref="AudioSource.Gain"/> and <see cref="AudioSource.Pan"/>, so a backend only mixes.
/// </summary>
public interface IAudioBackend
{
    /// <summary>
    /// True when the backend owns the playback position: it reports it through
    /// <see cref="AudioSource.ReportPlayback"/>. False leaves the source to advance itself on the scene clock.
    /// </summary>
    bool DrivesPlayback { get; }

    /// <summary>Starts (or resumes) the source's clip at <see cref="AudioSource.Time"/>.</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Once per frame while the source plays: apply its gain, pan and pitch.</summary>
    void Update(AudioSource source);
}
