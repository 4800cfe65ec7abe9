namespace Tornvale.Audio;

public sealed partial class AudioManager
{
    /// <summary>Fades to a random battle track, or to the menu track.</summary>
    public void PlayMusic(bool battle)
    {
        var kind = battle ? MusicKind.Battle : MusicKind.Menu;
        var clip = battle
            ? BattleMusic.Count > 0 ? BattleMusic[m_Scene?.PresentationRandom.Next(BattleMusic.Count) ?? 0] : null
            : MenuMusic;
        SwitchMusic(kind, clip);
    }

    /// <summary>Fades the music out and leaves the player empty.</summary>
    public void StopMusic() => SwitchMusic(MusicKind.None, null);

    /// <summary>The composed tracks have arrived: a track asked for while they were missing starts now.</summary>
    public void OnMusicReady(MusicTracks tracks)
    {
        if (!AudioContent.FillMusic(this, tracks) || MusicBox == null || MusicBox.Clip != null || SwitchMusicFade != null) return;
        if (Music == MusicKind.None) return;
        var clip = Music == MusicKind.Battle ? BattleMusic[m_Scene?.PresentationRandom.Next(BattleMusic.Count) ?? 0] : MenuMusic;
        m_SwitchMusicFade?.Begin(MusicBox, clip);
    }

    private void SwitchMusic(MusicKind kind, Engine.AudioClip? clip)
    {
        Music = kind;
        MusicChanges++;
        m_Scene?.Log.Info("Music -> " + kind + (clip != null ? " (" + clip.Name + ")" : ""));
        if (MusicBox == null || m_SwitchMusicFade == null) return;
        m_SwitchMusicFade.Cancel();
        m_SwitchMusicFade.Begin(MusicBox, clip);
    }
}
