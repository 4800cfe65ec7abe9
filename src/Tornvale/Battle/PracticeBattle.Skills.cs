using System.Globalization;
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// Experience, levels and skills within one life. Every client keeps every participant's record and updates it
/// from the kills it handles; each client broadcasts its own player's record, the master the bots'.
/// </summary>
public sealed partial class PracticeBattle
{
    /// <summary>Experience per level of the victim for a human's kill; a bot's kill gives three times as much.</summary>
    public const int KILL_EXPERIENCE = 100;
    public const int BOT_KILL_EXPERIENCE = 300;

    private static readonly BonusController.BonusType[] s_SkillPowerUps =
    [
        BonusController.BonusType.SkillHealth, BonusController.BonusType.SkillSpeed,
        BonusController.BonusType.SkillDamage, BonusController.BonusType.SkillAmmo,
    ];

    private readonly Dictionary<int, SkillsStruct> m_Skills = [];

    // Experience of each life as this client counted it from the kills and pickups it handled: the most a client
    // may claim for itself, and so its skills, when this client is the master.
    private readonly Dictionary<int, int> m_Counted = [];
    private int m_MySkillPoints;

    /// <summary>The participant's record; null before the first scoreboard refresh that lists it.</summary>
    public SkillsStruct? GetSkills(int id) => m_Skills.TryGetValue(id, out var record) ? record : null;

    public SkillsStruct? GetMySkills()
    {
        var local = Host.Session.LocalActor;
        return local == null ? null : GetSkills(local.ActorNumber);
    }

    public int MySkillPoints => m_MySkillPoints;

    /// <summary>How far the battle camera is pulled back: further with every level.</summary>
    public override float GetCameraZOffset() => IsInitialized && GetMySkills() is { } mine ? mine.CachedLevel * 4f / 30f + 2f : 0f;

    /// <summary>Sets a record's experience; a level gained goes through the level-up.</summary>
    internal void SetExperience(SkillsStruct record, int experience)
    {
        int oldLevel = PlayerController.GetLevel(record.m_Experience, true);
        int newLevel = PlayerController.GetLevel(experience, true);
        record.CachedLevel = newLevel;
        record.CachedExpirience = experience;
        record.CachedProgression = PlayerController.GetLevelProgression(experience);
        record.m_Experience = experience;
        if (newLevel > oldLevel && Host.Players.TryGetValue(record.Id, out var player)) OnPlayerLevelUp(player, newLevel - oldLevel);
    }

    public void OnPlayerLevelUp(PlayerController player, int deltaLevels)
    {
        var host = Host;
        var ship = player.Entity;
        if (ship == null || Phase != BattlePhase.ACTIVE) return;
        var record = GetSkills(player.ActorNumber);
        int level = record?.CachedLevel ?? START_LEVEL;
        if (record != null)
        {
            float s = MathF.Max(1f, level / 60f + 1f);
            ship.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (!player.IsLocal)
        {
            if (level >= 5 && host.BattleAdvisorLabel != null)
                host.BattleAdvisorLabel.AddMessage(host.Text.Format("mode/practice/levelup", "{0}", level), player.NickName, player.GetColor());
            if (player.IsBot && IsLocalMaster && record != null)
            {
                int skill = Scene.Random.Next(s_SkillPowerUps.Length);
                Raise(record, skill, deltaLevels);
                for (int i = 0; i < deltaLevels; i++) ship.Bonuses.AddBonus(s_SkillPowerUps[skill]);
                NetSendBotSkills(player);
            }
        }
        else if (record != null)
        {
            m_MySkillPoints += deltaLevels;
            var panel = SkillsPanel;
            if (panel != null)
            {
                panel.NextLevelXP?.SetValue(PlayerController.GetLevelXP(level + 1), false);
                panel.SetCurrentLevel(level);
                panel.SetAvailableSkills(m_MySkillPoints);
                panel.Show();
            }
        }
        ship.RestoreHealth();
    }

    /// <summary>Experience this client counted for the participant's present life.</summary>
    public int CountedExperience(int id) => m_Counted.GetValueOrDefault(id);

    /// <summary>An experience pickup applied here to any ship: counted for its owner, whoever shows it.</summary>
    public void CountPickupExperience(PlayerEntity entity)
    {
        if (IsInitialized && entity.Controller is { } owner) m_Counted[owner.ActorNumber] = CountedExperience(owner.ActorNumber) + BONUS_EXPERIENCE;
    }

    /// <summary>An experience pickup taken by the local ship; not broadcast (the next kill tells the others).</summary>
    public int AddBonusExperienceToEntity(PlayerEntity entity)
    {
        if (!IsInitialized || entity.Controller == null || GetSkills(entity.Controller.ActorNumber) is not { } record) return 0;
        record.Experience += BONUS_EXPERIENCE;
        if (entity.Controller.IsLocal) ShowMyExperience(record);
        return BONUS_EXPERIENCE;
    }

    public void AddMyHealthSkill() => AddMySkill(0);

    public void AddMySpeedSkill() => AddMySkill(1);

    public void AddMyDamageSkill() => AddMySkill(2);

    public void AddMyAmmoSkill() => AddMySkill(3);

    /// <summary>One point spent; without a ship the point still goes, but raises nothing.</summary>
    private void AddMySkill(int skill)
    {
        if (!IsInitialized || m_MySkillPoints <= 0) return;
        var record = GetMySkills();
        var ship = Host.ControlledPlayer?.Entity;
        if (ship != null && record != null)
        {
            Raise(record, skill, 1);
            ship.Bonuses.AddBonus(s_SkillPowerUps[skill]);
            SkillsPanel?.UpdateSkillsLabels(record);
            NetSendMySkills();
        }
        ApplySkillPoint();
    }

    public void ApplySkillPoint()
    {
        m_MySkillPoints--;
        SkillsPanel?.SetAvailableSkills(m_MySkillPoints);
        if (m_MySkillPoints <= 0) SkillsPanel?.Hide(false);
    }

    public void ResetMySkills(bool force, SkillsStruct? mySkills)
    {
        m_MySkillPoints = 0;
        var panel = SkillsPanel;
        if (panel == null) return;
        if (mySkills != null) panel.UpdateSkillsLabels(mySkills);
        panel.Reset(PlayerController.GetLevelXP(1), PlayerController.GetLevelXP(2), 1, 0, force);
    }

    public void UpdateSkillsLabels(SkillsStruct? mySkills) => SkillsPanel?.UpdateSkillsLabels(mySkills);

    public void NetSendMySkills()
    {
        if (GetMySkills() is { } mine) SendParams(SkillsTable(ID_SKILLS, mine));
    }

    public void NetSendMyExperience()
    {
        if (GetMySkills() is { } mine) SendParams(new PropertyTable { [2] = ID_EXPERIENCE, [3] = mine.Experience });
    }

    public void NetSendBotSkills(PlayerController bot)
    {
        if (GetSkills(bot.ActorNumber) is not { } record) return;
        var data = SkillsTable(ID_BOT_SKILLS, record);
        data[7] = bot.ActorNumber;
        SendParams(data);
    }

    public void NetSendBotExperience(PlayerController bot)
    {
        if (GetSkills(bot.ActorNumber) is { } record)
            SendParams(new PropertyTable { [2] = ID_BOT_EXPERIENCE, [3] = record.Experience, [4] = bot.ActorNumber });
    }

    /// <summary>Kill experience for the attacker, then a fresh record for the victim.</summary>
    private void AwardKill(PlayerController victim, PlayerController? attacker)
    {
        if (attacker?.Entity != null && GetSkills(attacker.ActorNumber) is { } by && GetSkills(victim.ActorNumber) is { } of)
        {
            int gain = PlayerController.GetLevel(of.Experience, true) * (attacker.IsBot ? BOT_KILL_EXPERIENCE : KILL_EXPERIENCE);
            by.Experience += gain;
            m_Counted[attacker.ActorNumber] = CountedExperience(attacker.ActorNumber) + gain;
            if (attacker.IsLocal)
            {
                NetSendMyExperience();
                ShowGain(victim.EntityLastPos, gain);
            }
        }
        m_Skills[victim.ActorNumber] = new SkillsStruct(this, victim.ActorNumber);
        m_Counted.Remove(victim.ActorNumber);
    }

    /// <summary>The four skills sub-messages; malformed ones change nothing.</summary>
    private void OnSkillsMessage(PlayerController sender, byte id, PropertyTable data)
    {
        switch (id)
        {
            case ID_EXPERIENCE:
                if (data[3] is not int xp || GetSkills(sender.ActorNumber) is not { } record) return;
                if (sender.IsLocal) ShowMyExperience(record);
                if (Judges(sender)) xp = Math.Min(xp, CountedExperience(sender.ActorNumber));
                record.Experience = xp;
                break;
            case ID_BOT_EXPERIENCE:
                if (!IsMaster(sender) || data[3] is not int botXp || data[4] is not int botId || GetSkills(botId) is not { } bot) return;
                bot.Experience = botXp;
                break;
            case ID_SKILLS:
            case ID_BOT_SKILLS:
                PlayerController? target = sender;
                if (id == ID_BOT_SKILLS && (data[7] is not int targetId || !Host.Players.TryGetValue(targetId, out target))) return;
                if (data[3] is not byte h || data[4] is not byte sp || data[5] is not byte d || data[6] is not byte a) return;
                if (target?.Entity is not { } ship || GetSkills(target.ActorNumber) is not { } skills) return;
                byte[] values = [h, sp, d, a];
                if (id == ID_SKILLS && Judges(sender)) ClampToLevels(values, CountedExperience(sender.ActorNumber));
                for (int skill = 0; skill < values.Length; skill++)
                {
                    int old = Get(skills, skill);
                    Set(skills, skill, values[skill]);
                    for (int i = old; i < values[skill]; i++) ship.Bonuses.AddBonus(s_SkillPowerUps[skill]);
                }
                break;
        }
    }

    /// <summary>The master holds another client to the experience it counted for it.</summary>
    private bool Judges(PlayerController sender) => IsLocalMaster && !sender.IsLocal && !sender.IsMasterClient;

    /// <summary>Cuts claimed skills, in their order, to the points the counted experience gave: one per level.</summary>
    private static void ClampToLevels(byte[] values, int experience)
    {
        int points = PlayerController.GetLevel(experience, true) - START_LEVEL;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = (byte)Math.Clamp((int)values[i], 0, Math.Max(0, points));
            points -= values[i];
        }
    }

    /// <summary>After each scoreboard refresh: a record for every row, none for a participant without one.</summary>
    private void UpkeepSkills()
    {
        var rows = Host.Scoreboard;
        foreach (var id in rows.Keys)
        {
            if (!m_Skills.ContainsKey(id)) m_Skills[id] = new SkillsStruct(this, id);
        }
        foreach (var id in m_Skills.Keys.ToArray())
        {
            if (!rows.ContainsKey(id)) m_Skills.Remove(id);
        }
    }

    /// <summary>What the local player tells a newcomer, and what the master tells it of the bots.</summary>
    private void SendRecordsToNewcomer()
    {
        if (IsLocalMaster)
        {
            foreach (var q in Host.Players.Values.ToArray())
            {
                if (!q.IsBot) continue;
                NetSendBotExperience(q);
                NetSendBotSkills(q);
            }
        }
        NetSendMyExperience();
        NetSendMySkills();
    }

    private void ShowMyExperience(SkillsStruct record)
    {
        var panel = SkillsPanel;
        panel?.CurrentLevelXP?.SetValue(record.CachedExpirience, false);
        panel?.LevelProgress?.SetValue(record.CachedProgression, false, false);
    }

    private void ShowGain(Vector3 at, int gain)
    {
        var template = XpGainEffect;
        var pool = Host.EffectsPool;
        if (template == null || pool == null || !pool.HasTemplate(template)) return;
        var effect = pool.Spawn(template, at, Quaternion.Identity);
        var text = "+" + gain.ToString(CultureInfo.InvariantCulture);
        if (effect.GetComponentInChildren<Hud.XpGainEffect>() is { } gainText) gainText.SetText(text);
        else if (effect.GetComponentInChildren<WorldText>() is { } label) label.Text = text;
        int c = (int)Math.Round(gain / 60.0, MidpointRounding.ToEven);
        if (c > 0) effect.GetComponentInChildren<ParticleSystem>()?.Emit(c + 5);
    }

    private static PropertyTable SkillsTable(byte id, SkillsStruct record) => new()
    {
        [2] = id,
        [3] = unchecked((byte)record.Health),
        [4] = unchecked((byte)record.Speed),
        [5] = unchecked((byte)record.Damage),
        [6] = unchecked((byte)record.Ammo),
    };

    private static void Raise(SkillsStruct record, int skill, int by) => Set(record, skill, Get(record, skill) + by);

    private static int Get(SkillsStruct record, int skill) => skill switch
    {
        0 => record.Health,
        1 => record.Speed,
        2 => record.Damage,
        _ => record.Ammo,
    };

    private static void Set(SkillsStruct record, int skill, int value)
    {
        switch (skill)
        {
            case 0: record.Health = value; break;
            case 1: record.Speed = value; break;
            case 2: record.Damage = value; break;
            default: record.Ammo = value; break;
        }
    }
}
