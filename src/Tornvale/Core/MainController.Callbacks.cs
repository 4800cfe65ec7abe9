using Tornvale.Progression;

namespace Tornvale.Core;

public sealed partial class MainController
{
    public void cb_ShowToast(string term) => Platform.Toasts?.Show(Text.Get(term));

    /// <summary>Only a key that names exactly one skin changes the selection.</summary>
    public void cb_EquipShip(string productKey)
    {
        var skin = FindSkin(productKey);
        if (skin == null) return;
        CurrentSkin = skin;
        Profile.SetSkin(productKey);
    }

    public void cb_ShowAchievements()
    {
        PreventDisconnect = true;
        if (!PlayMarket.ShowAchievements()) cb_ShowToast("toast/services_unavailable");
    }

    public void cb_ShowLeaderboard()
    {
        PreventDisconnect = true;
        if (!PlayMarket.ShowLeaderboard(true)) cb_ShowToast("toast/services_unavailable");
    }

    public void cb_ShowDailyLeaderboard()
    {
        PreventDisconnect = true;
        if (!PlayMarket.ShowLeaderboard(false)) cb_ShowToast("toast/services_unavailable");
    }

    public void cb_FinishGame()
    {
        cb_FinishGameNoAds();
        Ads.ShowInterstitial(null);
    }

    /// <summary>Leaves the battle: the disconnect brings the game back to the menu through a reconnect.</summary>
    public void cb_FinishGameNoAds()
    {
        Reset();
        State = StateType.AWAITING;
        NetworkGame.Disconnect();
        if (ButtonRate != null)
        {
            ButtonRate.Reset();
            ButtonRate.SceneObject.SetActive(true);
        }
    }

    /// <summary>Leaves the room (through the reconnect, as leaving always does) and joins another of the mode from the menu.</summary>
    public void ReturnToMatchmaking(BattleType type, string toastTerm)
    {
        cb_ShowToast(toastTerm);
        cb_FinishGameNoAds();
        m_Rematch = type;
    }

    public void cb_LikeBattle(bool like) => NetworkGame.SendLike(like);

    public void cb_RateUs()
    {
        if (!Platform.StorePage.Open()) cb_ShowToast("toast/store_unavailable");
    }

    public void cb_SetMusic(bool enabled)
    {
        AudioManager.SetLevel(Audio.AudioManager.MUSIC_PARAMETER, enabled);
        if (enabled) AudioManager.PlayMusic(State != StateType.MENU);
        else AudioManager.StopMusic();
        Prefs.SetBool("music_enabled", enabled);
        Prefs.Save();
    }

    public void cb_SetSound(bool enabled)
    {
        AudioManager.SetLevel(Audio.AudioManager.SOUNDS_PARAMETER, enabled);
        Prefs.SetBool("sound_enabled", enabled);
        Prefs.Save();
    }

    public const string VOLUME_MASTER_PREF = "volume_master";
    public const string VOLUME_MUSIC_PREF = "volume_music";
    public const string VOLUME_EFFECTS_PREF = "volume_effects";

    /// <summary>A volume of the settings (0 to 1): "master", "music" or "sounds"; the mute switches stay as they are.</summary>
    public void cb_SetVolume(string parameter, float volume)
    {
        AudioManager.SetVolume(parameter, volume);
        string? key = parameter switch
        {
            Audio.AudioManager.MASTER_PARAMETER => VOLUME_MASTER_PREF,
            Audio.AudioManager.MUSIC_PARAMETER => VOLUME_MUSIC_PREF,
            Audio.AudioManager.SOUNDS_PARAMETER => VOLUME_EFFECTS_PREF,
            _ => null,
        };
        if (key == null) return;
        Prefs.SetFloat(key, Math.Clamp(volume, 0f, 1f));
        Prefs.Save();
    }

    /// <summary>Opens the settings over whatever is on screen (the main menu, a battle's menu); Back returns there.</summary>
    public void OpenSettings() => SettingsScreen?.Open();

    public bool IsSettingsOpen => SettingsScreen?.IsOpen == true;

    /// <summary>The settings screen, once built.</summary>
    public Hud.SettingsView? SettingsScreen { get; set; }

    /// <summary>Set when the player chose the practice range while the server cannot be reached; the host opens it.</summary>
    public bool OfflineRangeRequested { get; private set; }

    public void cb_PlayOffline() => OfflineRangeRequested = true;

    /// <summary>Set once the player confirmed quitting; the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    public void cb_Quit() => QuitRequested = true;
}
