using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Profile;

/// <summary>The refuel panel's video button: usable only while a rewarded video is loaded.</summary>
public sealed class EnergyRefuelWithVideo : Component
{
    public int EnergyAmount;

    /// <summary>Says why the button is off while no video is loaded.</summary>
    public Text? UnavailableNote;

    private Button? m_Button;

    protected override void OnEnable()
    {
        m_Button = SceneObject.GetComponent<Button>();
        Refresh();
    }

    protected override void Update() => Refresh();

    public void WatchVideo()
    {
        var main = MainController.GetInstance();
        main.PreventDisconnect = true;
        main.Ads.ShowVideo(rewarded =>
        {
            if (rewarded) main.DeltaEnergy(EnergyAmount);
        });
    }

    private void Refresh()
    {
        var main = MainController.TryGetInstance();
        bool available = main != null && main.Ads.IsVideoAvailable();
        if (m_Button != null) m_Button.Interactable = available;
        if (UnavailableNote != null) UnavailableNote.Enabled = !available;
    }
}
