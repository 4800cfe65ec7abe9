using System.Numerics;

namespace Tornvale.Combat;

/// <summary>Sets off an explosion at the ship's position; stackable, so each grant makes its own.</summary>
public sealed class ExplosionBonus : BaseBonus
{
    public ExplosionBonus(PlayerEntity owner) : base(owner, 0f)
    {
        Type = BonusController.BonusType.Explosion;
        Stackable = true;
        var host = owner.Host;
        if (host != null)
        {
            var pos = owner.Transform.Position;
            var blast = host.BonusPool.Spawn<ExplosionEntity>(ArenaContent.EXPLOSION, pos, Quaternion.Identity);
            blast.Initialize(owner, pos);
        }
        Stop();
    }
}
