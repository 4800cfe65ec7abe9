using System.Numerics;
using Tornvale.Battle;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A pickup lying in the arena. The master decides which ship took it and tells everybody; every client
/// then applies it to its copy of that ship.
/// </summary>
public sealed class BonusEntity : Entity
{
    public const float SPIN_DEGREES_PER_SECOND = 70f;

    /// <summary>Effect template shown where the pickup is taken; null for none.</summary>
    public string? PickUpEffect;

    /// <summary>The pickup's icon sprites, one child per icon; the template's icon is shown.</summary>
    public PickupVisual? SpriteRenderer;

    private BonusTemplate? m_Template;
    private IArenaHost? m_Host;
    private float m_Born;

    public BonusTemplate? Template => m_Template;

    private IArenaHost? Host => m_Host ??= Scene.GetService<IArenaHost>();

    public void Initialize(BonusTemplate template, short id)
    {
        Type = EntityType.BONUS;
        Id = id;
        m_Template = template;
        m_Born = Scene.Clock.Time;
        SpriteRenderer?.Show(template.Sprite);
    }

    /// <summary>Gives the pickup to the participant's current ship; a participant without a ship here just makes it vanish.</summary>
    public void ApplyToPlayer(PlayerController pc) => ApplyToPlayer(pc, 0f);

    /// <summary>As <see cref="ApplyToPlayer(PlayerController)"/>, for a grant made <paramref name="ageSeconds"/> ago: a timed effect starts that far in.</summary>
    public void ApplyToPlayer(PlayerController pc, float ageSeconds)
    {
        var ship = pc.Entity;
        var template = m_Template;
        if (ship != null && template != null)
        {
            if (template.BonusType == BonusTemplate.Type.POWERUP)
            {
                ship.Bonuses.AddBonus(template.PowerUp);
                ship.Bonuses.Age(template.PowerUp, ageSeconds);
            }
            else if (template.BonusType == BonusTemplate.Type.WEAPON && template.Weapon != null) ship.SetWeapon(template.Weapon);
        }
        Kill();
    }

    public override void Kill()
    {
        var pos = Transform.Position;
        ReturnToPool();
        var host = Host;
        if (PickUpEffect != null && host != null) host.EffectsPool.Spawn(PickUpEffect, pos, Quaternion.Identity);
    }

    protected override void Update() => SpriteRenderer?.Animate(Scene.Clock.Time - m_Born);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActiveAndEnabled) return;
        var host = Host;
        if (host == null || !host.IsMasterClient) return;
        if (other.SceneObject.GetComponent<Entity>() is not { Type: EntityType.PLAYER } entity) return;
        if (entity is not PlayerEntity { Controller: { } pc }) return;
        host.SendApplyBonus(pc, Id);
    }
}
