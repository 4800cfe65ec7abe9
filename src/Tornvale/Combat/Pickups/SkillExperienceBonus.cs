/*
 * Does all its work in the constructor, which counts the pickup, grants the experience and spawns
 * the floating text; the first Step only ends the bonus. Outside a practice battle nothing is
 * granted.
 */
using System.Globalization;
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Core;

namespace Tornvale.Combat;

/// <summary>Experience for the local ship in practice, shown as a floating "+N"; stops at its first step.</summary>
public sealed class SkillExperienceBonus : BaseBonus
{
    public SkillExperienceBonus(PlayerEntity owner) : base(owner, 0f)
    {
        Type = BonusController.BonusType.SkillExperience;
        Stackable = true;
        Power = 1;
        if (MainController.TryGetInstance()?.CurrentBattle is not PracticeBattle practice) return;
        // Runs before the local check, so pickups by other ships are counted too.
        practice.CountPickupExperience(owner);
        if (owner.Controller == null || !owner.Controller.IsLocal) return;
        // Granted before the effect is looked up, so a missing host or template costs only the
        // display.
        int gained = practice.AddBonusExperienceToEntity(owner);
        var host = owner.Host;
        var template = practice.XpGainEffect;
        if (host == null || template == null || !host.EffectsPool.HasTemplate(template)) return;
        var effect = host.EffectsPool.Spawn(template, owner.Transform.Position, Quaternion.Identity);
        string text = "+" + gained.ToString(CultureInfo.InvariantCulture);
        // The dedicated component is preferred; a plain label serves when the template has none.
        if (effect.GetComponentInChildren<Hud.XpGainEffect>() is { } gain) gain.SetText(text);
        else if (effect.GetComponentInChildren<Engine.WorldText>() is { } label) label.Text = text;
        effect.GetComponentInChildren<Engine.ParticleSystem>()?.Emit(5);
    }

    public override void Step() => Stop();
}
