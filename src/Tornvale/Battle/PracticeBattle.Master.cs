using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Net;

namespace Tornvale.Battle;

public sealed partial class PracticeBattle
{
    /// <summary>The master's loop: bots in, the start, refills, respawns, pickups and the bots' controls.</summary>
    public void ServerStep()
    {
        var main = Main;
        var net = main.NetworkGame;
        if (m_State == State.PREPARING)
        {
            if ((Scene.Clock.LocalNow - MatchPreparingDateTime).TotalSeconds <= AwaitingPlayersTime) return;
            for (int i = 0; i < PlayersMax - Humans(); i++)
                net.SendAddBot(FIRST_BOT_ID - i - Humans(), BotController.GetRandomNickname(), Scene.Random.Next(0, 30));
            main.State = MainController.StateType.BATTLE_ACTIVE;
            // Handled here at once: the match is active and the ships spawn in this same step.
            NetSendStart();
        }
        if (m_State != State.ACTIVE) return;

        if (main.Scoreboard.Count < PlayersMax) net.SendAddBot(FreeBotId(), BotController.GetRandomNickname(), 0);
        RespawnQueued();
        BonusStep(main.ArenaRadius, BonusRespawnInterval);
        ExperienceStep(main);
        if (m_BotControlsUpdate!.ShouldExecute)
        {
            foreach (var player in main.Players.Values.ToArray())
            {
                if (player.IsBot && player.Entity != null) net.SendBotControls(player);
            }
            m_BotControlsUpdate.Reset();
        }
    }

    private int Humans() => Main.Players.Values.Count(p => !p.IsBot);

    /// <summary>The first of -101, -102, ... that is neither a participant nor a participant's number shifted by 100.</summary>
    private int FreeBotId()
    {
        var players = Main.Players;
        int k = FIRST_BOT_ID;
        while (players.ContainsKey(k) || players.ContainsKey(k + 100)) k--;
        return k;
    }

    /// <summary>Queued participants fly at once; an unqueued bot after its respawn time; an unqueued human not at all.</summary>
    private void RespawnQueued()
    {
        var main = Main;
        var now = Scene.Clock.LocalNow;
        foreach (var player in main.Players.Values.ToArray())
        {
            if (player.IsPlayable || !player.CanRespawn) continue;
            bool due = m_RespawnSequence.Contains(player)
                || (player.IsBot && (int)(now - player.LastDeathDateTime).TotalSeconds >= RespawnTime);
            if (!due) continue;
            var point = RandomInDisc() * ArenaRingRadius * SPAWN_SPREAD;
            main.NetworkGame.SendSpawnPlayer(player, point, main.NextId);
        }
    }

    private void ExperienceStep(MainController main)
    {
        m_ExperienceTimer = MathF.Max(0f, m_ExperienceTimer - Scene.Clock.FixedDeltaTime);
        if (m_ExperienceTimer > 0f) return;
        m_ExperienceTimer = ExperienceRespawnInterval;
        var candidates = main.BonusList.Where(b => b.BonusType == BonusTemplate.Type.POWERUP && b.PowerUp == BonusController.BonusType.SkillExperience).ToList();
        if (candidates.Count == 0) return;
        var template = candidates[Scene.Random.Next(candidates.Count)];
        var point = RandomInDisc() * main.ArenaRadius * SPAWN_SPREAD;
        main.NetworkGame.SendSpawnBonus(main.GetBonusId(template), point, main.NextId);
    }

    private void OnPlayerJoin(PlayerController player)
    {
        var main = Main;
        if (player.IsLocal || main.Scoreboard.ContainsKey(player.ActorNumber)) return;
        Enqueue(player);
        if (IsLocalMaster)
        {
            var net = main.NetworkGame;
            var bot = main.Players.Values.FirstOrDefault(p => p.IsBot);
            if (bot != null) net.SendDelBot(bot.ActorNumber);
            foreach (var q in main.Players.Values.ToArray())
            {
                if (q == player) continue;
                if (q.IsBot) net.SendAddBotDelayed(q.ActorNumber, q.NickName, player, q.Score);
                if (q.Entity != null) net.SendSpawnPlayerDelayed(q, q.Entity.BodyPosition, q.Entity.Id, player);
            }
            net.SendFactoryChange(main.IdFactory);
            NetSendStartDelayed(player);
            foreach (var q in main.Players.Values.ToArray())
            {
                if (q != player) net.SendScorePlayerDelayed(q, player);
            }
        }
        main.Scoreboard[player.ActorNumber] = new PlayerScore
        {
            ID = player.ActorNumber, Nickname = player.NickName, Score = 0, Color = player.GetColorStr(),
        };
    }

    private void OnPlayerLeave(PlayerController player)
    {
        if (Main.Scoreboard.ContainsKey(player.ActorNumber))
        {
            ShowLeave(player);
            Main.Scoreboard.Remove(player.ActorNumber);
        }
        m_RespawnSequence.Remove(player);
    }

    private void OnPlayerSpawn(PlayerController player) => m_RespawnSequence.Remove(player);

    private void OnPlayerKill(PlayerController player, PlayerController? attacker)
    {
        if (player.IsLocal) m_RespawnDue = Scene.Clock.Time + RespawnTime;
        ShowKill(player, attacker);
    }

    private void OnComboMaked(byte comboStage)
    {
        if (comboStage != 0) NetSendComboMaked(Main.ControlledPlayer, comboStage);
    }

    private void Subscribe(bool on)
    {
        if (on == m_Subscribed) return;
        m_Subscribed = on;
        var session = Main.NetworkGame;
        if (on)
        {
            NetworkHandlers.OnPlayerKill += OnPlayerKill;
            NetworkHandlers.OnPlayerSpawn += OnPlayerSpawn;
            session.OnPlayerEventJoin += OnPlayerJoin;
            session.OnPlayerEventLeave += OnPlayerLeave;
            Main.ComboController.OnComboMaked += OnComboMaked;
        }
        else
        {
            NetworkHandlers.OnPlayerKill -= OnPlayerKill;
            NetworkHandlers.OnPlayerSpawn -= OnPlayerSpawn;
            session.OnPlayerEventJoin -= OnPlayerJoin;
            session.OnPlayerEventLeave -= OnPlayerLeave;
            Main.ComboController.OnComboMaked -= OnComboMaked;
        }
    }
}
