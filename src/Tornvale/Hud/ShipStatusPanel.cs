using System.Globalization;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The own ship at the screen's edge: its health as a bar with the number, and the armed weapon with the volleys
/// left and how far it has reloaded since the last volley. Hidden while there is no ship.
/// </summary>
public sealed class ShipStatusPanel : Component
{
    public static readonly Color HEALTH_HIGH = new(0.3f, 0.88f, 0.45f, 1f);
    public static readonly Color HEALTH_LOW = new(0.95f, 0.3f, 0.25f, 1f);

    public Func<PlayerEntity?> Ship = () => null;
    public LocalizationTable? Text;
    public SceneObject? Body;
    public Image? HealthFill;
    public Text? HealthValue;
    public Text? WeaponName;
    public Text? Ammo;
    public Image? AmmoFill;
    public Image? ReloadFill;

    private WeaponTemplate? m_ShownWeapon;
    private int m_ShownHealth = -1;
    private int m_ShownAmmo = -1;

    protected override void LateUpdate()
    {
        var ship = Ship();
        bool flying = ship != null && ship.IsActiveAndEnabled && ship.Controller != null;
        Body?.SetActive(flying);
        if (!flying) return;
        float health = ship!.MaxHealth > 0 ? Math.Clamp(ship.Health / (float)ship.MaxHealth, 0f, 1f) : 0f;
        if (HealthFill != null)
        {
            HealthFill.FillAmount = health;
            HealthFill.Color = health > 0.35f ? HEALTH_HIGH : HEALTH_LOW;
        }
        int shownHealth = Math.Max(0, ship.Health);
        if (HealthValue != null && shownHealth != m_ShownHealth)
        {
            m_ShownHealth = shownHealth;
            HealthValue.Value = shownHealth.ToString(CultureInfo.InvariantCulture);
        }

        var weapon = ship.Weapon;
        var template = weapon.Template;
        if (template == null) return;
        // The default gun refills itself when empty: its volleys never run out.
        bool endless = template == ship.DefaultWeapon;
        if (WeaponName != null && template != m_ShownWeapon)
        {
            m_ShownWeapon = template;
            m_ShownAmmo = -1;
            WeaponName.Value = WeaponTitle(Text, template);
        }
        if (Ammo != null && weapon.BulletsCounter != m_ShownAmmo)
        {
            m_ShownAmmo = weapon.BulletsCounter;
            Ammo.Value = endless ? "" : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", weapon.BulletsCounter, template.BulletsMax);
        }
        if (AmmoFill != null) AmmoFill.FillAmount = endless ? 1f : template.BulletsMax > 0 ? weapon.BulletsCounter / (float)template.BulletsMax : 0f;
        if (ReloadFill != null)
        {
            float since = Scene.Clock.Time - weapon.LastShot;
            ReloadFill.FillAmount = weapon.LastShot == 0f || template.FireRate <= 0f ? 1f : Math.Clamp(since / template.FireRate, 0f, 1f);
        }
    }

    /// <summary>The weapon's localized name: "weapon/" and its name in lower case with underscores.</summary>
    public static string WeaponTitle(LocalizationTable? text, WeaponTemplate template)
    {
        string key = "weapon/" + template.Name.ToLowerInvariant().Replace(' ', '_');
        return text != null && text.HasTerm(key) ? text.Get(key) : template.Name;
    }
}
