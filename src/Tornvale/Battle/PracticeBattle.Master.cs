using Tornvale.Combat;
using Tornvale.Core;

namespace Tornvale.Battle;

public sealed partial class PracticeBattle
{
    /// <summary>The master's loop: bots in, the start, refills, respawns, pickups and the bots' controls.</summary>
    public override void ServerStep()
    {
        var host = Host;
        if (Phase == BattlePhase.PREPARING)
        {
            if ((Scene.Clock.LocalNow - MatchPreparingDateTime).TotalSeconds <= AwaitingPlayersTime) return;
            for (int i = 0; i < PlayersMax - Humans(); i++) AddBot(FIRST_BOT_ID - i - Humans(), 30);
            host.State = MainController.StateType.BATTLE_ACTIVE;
            // Handled here at once: the match is active and the ships spawn in this same step.
            NetSendStart();
        }
        if (Phase != BattlePhase.ACTIVE) return;

        if (host.Scoreboard.Count < PlayersMax) AddBot(FreeBotId());
        RespawnQueued();
        BonusStep(host.ArenaRadius, BonusRespawnInterval);
        ExperienceStep(host);
        BotControlsStep(m_BotControlsUpdate!);
    }

    /// <summary>
    /// Queued bots fly at once, unqueued ones after their respawn time; a human only when queued and its respawn
    /// time since the death stamped here has passed, however early its client asked.
    /// </summary>
    private void RespawnQueued()
    {
        var host = Host;
        var now = Scene.Clock.LocalNow;
        foreach (var player in host.Players.Values.ToArray())
        {
            if (player.IsPlayable || !player.CanRespawn) continue;
            bool waited = (int)(now - player.LastDeathDateTime).TotalSeconds >= RespawnTime;
            bool queued = m_RespawnSequence.Contains(player);
            bool due = player.IsBot ? queued || waited : queued && waited;
            if (!due) continue;
            host.Session.SendSpawnPlayer(player, ShipSpawnPoint(ArenaRingRadius), host.NextId());
        }
    }

    private void ExperienceStep(IBattleHost host)
    {
        m_ExperienceTimer = MathF.Max(0f, m_ExperienceTimer - Scene.Clock.FixedDeltaTime);
        if (m_ExperienceTimer > 0f) return;
        m_ExperienceTimer = ExperienceRespawnInterval;
        var candidates = host.BonusList.Where(b => b.BonusType == BonusTemplate.Type.POWERUP && b.PowerUp == BonusController.BonusType.SkillExperience).ToList();
        if (candidates.Count == 0) return;
        SpawnPickup(candidates[Scene.Random.Next(candidates.Count)], host.ArenaRadius);
    }

    protected override void OnPlayerJoin(PlayerController player)
    {
        var host = Host;
        if (player.IsLocal || host.Scoreboard.ContainsKey(player.ActorNumber)) return;
        Enqueue(player);
        if (IsLocalMaster)
        {
            var net = host.Session;
            MakeRoomFor(player);
            net.SendFactoryChange(host.IdFactory);
            NetSendStartDelayed(player);
            foreach (var q in host.Players.Values.ToArray())
            {
                if (q != player) net.SendScorePlayerDelayed(q, player);
            }
        }
        SendRecordsToNewcomer();
        AddScoreRow(player);
    }

    protected override void OnPlayerLeave(PlayerController player)
    {
        if (Host.Scoreboard.ContainsKey(player.ActorNumber))
        {
            ShowLeave(player);
            Host.Scoreboard.Remove(player.ActorNumber);
        }
        m_RespawnSequence.Remove(player);
    }

    protected override void OnPlayerSpawn(PlayerController player) => m_RespawnSequence.Remove(player);

    protected override void OnPlayerKill(PlayerController player, PlayerController? attacker)
    {
        // Each ship of a human is asked for after its death: a request made while it still flew buys nothing.
        if (!player.IsBot) m_RespawnSequence.Remove(player);
        AwardKill(player, attacker);
        if (player.IsLocal)
        {
            ResetMySkills(force: false, GetMySkills());
            SkillsPanel?.Hide(true);
            Host.RespawnLabel?.Show(RespawnTime, attacker);
            m_RespawnDue = Scene.Clock.Time + RespawnTime;
        }
        ShowKill(player, attacker);
    }
}
