/*
 * Runs the full offline client to check what the practice battle is wired to. One test feeds a
 * skill label different modes and records, one follows the panel's visibility through a
 * deathmatch, a practice battle and the menu, and one spawns the experience text from the effects
 * pool and waits for it to return. Changes to the scene go through the client's With, and Step
 * then lets the scene react.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;
using SkillType = Tornvale.Hud.TotalSkillLabel.SkillType;

namespace Tornvale.Tests.Hud;

/// <summary>The panel and the experience text in the real game scene, and the skill labels' rule about the current battle.</summary>
public class SkillsPanelWiringTests
{
    /// <summary>
    /// Four different numbers, so a label that reads the wrong skill shows a wrong value.
    /// </summary>
    private static readonly PracticeBattle.SkillsStruct s_Record = new() { Health = 1, Speed = 2, Damage = 3, Ammo = 4 };

    /// <summary>
    /// Single also demands that the game has exactly one practice mode.
    /// </summary>
    private static PracticeBattle Practice(GameClient c) => c.Main.BattleTypes.OfType<PracticeBattle>().Single();

    /// <summary>
    /// "-" is the text the label starts with, so expecting it means UpdateLabel left the label
    /// alone. That holds with no battle, in another mode, without a record and for the skill NONE.
    /// A null mode starts no battle.
    /// </summary>
    [Theory]
    [InlineData(null, SkillType.HEALTH, true, "-")]
    [InlineData(BattleType.DEATHMATCH, SkillType.HEALTH, true, "-")]
    [InlineData(BattleType.DUEL, SkillType.AMMO, true, "-")]
    [InlineData(BattleType.PRACTICE, SkillType.HEALTH, false, "-")]
    [InlineData(BattleType.PRACTICE, SkillType.NONE, true, "-")]
    [InlineData(BattleType.PRACTICE, SkillType.HEALTH, true, "1")]
    [InlineData(BattleType.PRACTICE, SkillType.SPEED, true, "2")]
    [InlineData(BattleType.PRACTICE, SkillType.DAMAGE, true, "3")]
    [InlineData(BattleType.PRACTICE, SkillType.AMMO, true, "4")]
    public void ASkillLabelShowsItsLevelOnlyInAPracticeBattleWithARecord(BattleType? mode, SkillType skill, bool record, string shown)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        if (mode is BattleType started) c.With(() => c.Main.StartGame(0, started));
        var label = c.With(() =>
        {
            var obj = c.Scene.CreateObject("SkillLevel");
            var l = obj.AddComponent<TotalSkillLabel>();
            l.Label = obj.AddComponent<Text>();
            l.Label.Value = "-";
            l.Skill = skill;
            // Label and Skill are set before Initialize and UpdateLabel, so both calls work on a
            // complete component.
            l.Initialize();
            l.UpdateLabel(record ? s_Record : null);
            return l;
        });
        Assert.Equal(shown, label.Label!.Value);
    }

    [Fact]
    public void ThePracticeModeHoldsThePanelWhichShowsOnlyInPractice()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var panel = Practice(c).SkillsPanel;
        Assert.NotNull(panel);
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        c.With(() => c.Main.StartGame(0, BattleType.DEATHMATCH));
        c.With(() => c.Main.State = StateType.BATTLE_ACTIVE);
        c.Step();
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        // Goes back to the menu between battles, so practice starts from the same state as the
        // deathmatch did.
        c.With(() => c.Main.State = StateType.MENU);
        c.With(() => c.Main.StartGame(0, BattleType.PRACTICE));
        c.With(() => c.Main.State = StateType.BATTLE_ACTIVE);
        c.Step();
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        c.With(() =>
        {
            // The panel is already active here, and the forced Reset that follows makes the level
            // text readable without waiting for an animation.
            panel.Initialize();
            panel.Reset(0, 50, 1, 0, true);
            panel.UpdateSkillsLabels(s_Record);
        });
        // The order of the labels matches the record's fields: health, speed, damage, ammo.
        Assert.Equal(["1", "2", "3", "4"], panel.SkillsLabels.Select(l => l.Label!.Value));
        Assert.Equal(c.Main.Text.Format(SkillsPanelScript.LEVEL_TERM, 1), panel.CurrentLevel!.Value);

        c.With(() => c.Main.State = StateType.MENU);
        c.Step();
        Assert.False(panel.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheExperienceTextComesFromTheEffectsPoolWithWhatItsSpawnerUses()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var template = Practice(c).XpGainEffect;
        Assert.NotNull(template);
        var pool = c.Main.EffectPool!;
        Assert.True(pool.HasTemplate(template));
        var effect = c.With(() => pool.Spawn(template, new Vector3(2f, 1f, 0f), Quaternion.Identity));
        // Searches from the spawned root, since a spawner is handed that object and looks for
        // these parts among its children.
        Assert.NotNull(effect.GetComponentInChildren<WorldText>());
        Assert.NotNull(effect.GetComponentInChildren<ParticleSystem>());
        var text = effect.GetComponentInChildren<XpGainEffect>()!;
        c.With(() => text.SetText("+75"));
        Assert.Equal("+75", effect.GetComponentInChildren<WorldText>()!.Text);
        // Enough frames for the flight to end, after which the effect must have gone back to the
        // pool without a despawn call from here.
        for (int i = 0; i < 110; i++) c.Step();
        Assert.False(pool.IsSpawned(effect));
    }
}
