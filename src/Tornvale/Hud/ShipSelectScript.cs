using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// One ship of the selection: the mark shows on the skin in use, the button on every other. A ranked skin's
/// button names the rank it needs until the player's total score reaches it.
/// </summary>
public sealed class ShipSelectScript : Component
{
    public enum SkinType
    {
        DEFAULT = 1,
        RANKED = 2,
    }

    public SkinType Type = SkinType.DEFAULT;
    public int RankRequired = 1;
    public string LocaleFormatString = "";
    public string LocaleReadyFormatString = "";
    public string ProductKey = "";
    public SceneObject? Selection;
    public SceneObject? Button;

    /// <summary>Tinted while the skin is locked, so the row reads as not yet available.</summary>
    public Image? ButtonImage;
    public Color ReadyColor = MenuStyle.ACCENT;
    public Color LockedColor = MenuStyle.QUIET;

    private Text? m_Text;
    private bool? m_ShownReady;

    /// <summary>The rank of the stored total score; rank 1 without a profile.</summary>
    public static int CurrentRank(MainController main) => PlayerController.GetRank(Math.Max(0, main.Prefs.GetInt("score")), true);

    /// <summary>Any type other than ranked is always available.</summary>
    public bool IsUnlocked(MainController main) => Type != SkinType.RANKED || CurrentRank(main) >= RankRequired;

    protected override void OnEnable() => Reset();

    public void Reset()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        m_Text ??= Button?.GetComponentInChildren<Text>(includeInactive: true);
        bool ready = IsUnlocked(main);
        m_ShownReady = ready;
        if (m_Text != null)
            m_Text.Value = ready ? main.Text.Get(LocaleReadyFormatString) : main.Text.Format(LocaleFormatString, RankRequired);
        if (ButtonImage != null) ButtonImage.Color = ready ? ReadyColor : LockedColor;
    }

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        // The rank may have changed since activation; the texts are rebuilt only when the lock does.
        if (Type == SkinType.RANKED && IsUnlocked(main) != m_ShownReady) Reset();
        if (Selection == null) return;
        bool current = main.CurrentSkin.SKU == ProductKey;
        Selection.SetActive(current);
        Button?.SetActive(!current);
    }

    public void OnSelect()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        if (!IsUnlocked(main))
        {
            main.Platform.Toasts?.Show(main.Text.Format("toast/too_low_rank", CurrentRank(main)));
            return;
        }
        main.cb_EquipShip(ProductKey);
    }
}
