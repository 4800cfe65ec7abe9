/*
 * Keeps one pickup lying at each point of a ring. Setup must run first: it turns the content's
 * bonus kinds of battle type NONE into slots, and Update does nothing until it has the host. A
 * slot's index is the key into both m_Laid, its latest pickup, and m_Due, the time of its next
 * one. Update goes through the slots and leaves each alone, starts its wait or lays a new pickup.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Range;

/// <summary>The range's pickups: one of every kind for all modes on a circle, each laid again a while after it was taken.</summary>
public sealed class RangePickups : Component
{
    public const float RELAY_DELAY = 4f;
    public const float CIRCLE_RADIUS = 3.2f;

    private readonly List<(BonusTemplate Template, Vector2 Point)> m_Slots = [];
    private readonly Dictionary<int, BonusEntity> m_Laid = [];
    private readonly Dictionary<int, float> m_Due = [];
    private RangeHost? m_Host;

    public void Setup(RangeHost host)
    {
        m_Host = host;
        var kinds = host.Content.Bonuses.Where(b => b.BattleType == Core.MainController.BattleType.NONE).ToList();
        for (int i = 0; i < kinds.Count; i++)
        {
            // With 8 kinds, slot 2 gets a quarter turn and lies at about (0, 3.2).
            float a = i * MathF.Tau / kinds.Count;
            m_Slots.Add((RangeKind(host, kinds[i]), new Vector2(MathF.Cos(a), MathF.Sin(a)) * CIRCLE_RADIUS));
        }
    }

    /// <summary>A weapon pickup gives the range's weapon of its kind; the rest are the content's own.</summary>
    private static BonusTemplate RangeKind(RangeHost host, BonusTemplate kind)
    {
        if (kind.Weapon == null) return kind;
        var weapon = host.RangeWeapon(kind.Weapon);
        if (weapon == kind.Weapon) return kind;
        return new BonusTemplate(kind.Name, kind.BattleType) { BonusType = kind.BonusType, Weapon = weapon, Sprite = kind.Sprite };
    }

    protected override void Update()
    {
        if (m_Host == null) return;
        float now = Scene.Clock.Time;
        for (int i = 0; i < m_Slots.Count; i++)
        {
            // Pickups are pooled, so a taken one may be back in play for another slot; comparing
            // templates keeps this slot from counting it as its own.
            if (m_Laid.TryGetValue(i, out var pickup) && m_Host.BonusPool.IsSpawned(pickup.SceneObject) && pickup.Template == m_Slots[i].Template) continue;
            if (!m_Due.TryGetValue(i, out float due))
            {
                // A slot not yet filled is due at once, which the next Update acts on; a taken one
                // waits out RELAY_DELAY.
                m_Due[i] = m_Laid.ContainsKey(i) ? now + RELAY_DELAY : now;
                continue;
            }
            if (due > now) continue;
            m_Due.Remove(i);
            m_Laid[i] = m_Host.SpawnBonus(m_Slots[i].Template, m_Slots[i].Point);
        }
    }
}
