using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// One battle mode. The application controller activates the chosen mode with <see cref="Initialize"/>, starts it
/// when the room is joined and deinitializes it on the way back to the menu; the mode drives the match states.
/// What the modes share lives here: the master's respawn and pickup rules, the list scoreboard, the battle log
/// lines and the banking of the score.
/// </summary>
public abstract partial class BaseBattle : Component
{
    public const int SCOREBOARD_INTERVAL_MS = 1000;
    public const float SPAWN_SPREAD = 0.75f;

    protected MainController? m_MainController;
    protected float m_BonusTimer;

    public MainController.BattleType Type { get; init; }

    public BattleMessagesController? BattleMessagesController;
    public BattleScore? BattleActiveScore;
    public BattleScore? BattleFinishScore;

    /// <summary>The menu button of this mode, read for its energy cost; optional.</summary>
    public ButtonClickStartBattle? ButtonStartMode;

    public virtual void Initialize(MainController mainController) => m_MainController = mainController;

    public virtual void Deinitialize()
    {
    }

    /// <summary>The room has been joined: prepare the match.</summary>
    public virtual void StartBattle()
    {
    }

    public virtual void FinishBattle()
    {
    }

    /// <summary>How far the battle camera is pulled back; positive is further.</summary>
    public virtual float GetCameraZOffset() => 0f;

    /// <summary>A sub-message of this mode from another client (or this one).</summary>
    public virtual void HandleParams(PlayerController sender, PropertyTable data)
    {
    }

    protected MainController Main => m_MainController ?? throw new InvalidOperationException("The mode is not initialized.");

    protected bool IsLocalMaster => Main.NetworkGame.IsMasterClient;

    /// <summary>Whether the room names this sender as its master client.</summary>
    protected bool IsMaster(PlayerController sender)
    {
        var room = Main.NetworkGame.CurrentRoom;
        return room != null && room.MasterClientId == sender.ActorNumber;
    }

    /// <summary>Master: a ship for everybody without one who may fly again and has been dead long enough.</summary>
    protected void RespawnStep(float radius, int respawnSeconds)
    {
        var main = Main;
        var now = main.Scene.Clock.LocalNow;
        foreach (var player in main.Players.Values.ToArray())
        {
            if (player.IsPlayable || !player.CanRespawn) continue;
            if ((int)(now - player.LastDeathDateTime).TotalSeconds < respawnSeconds) continue;
            var point = RandomInDisc() * radius * SPAWN_SPREAD;
            main.NetworkGame.SendSpawnPlayer(player, point, main.NextId);
        }
    }

    /// <summary>Master: one pickup of this mode every <paramref name="interval"/> seconds of fixed steps.</summary>
    protected void BonusStep(float radius, float interval)
    {
        var main = Main;
        m_BonusTimer = MathF.Max(0f, m_BonusTimer - Scene.Clock.FixedDeltaTime);
        if (m_BonusTimer > 0f) return;
        m_BonusTimer = interval;
        var candidates = main.BonusList.Where(b => b.BattleType == MainController.BattleType.NONE || b.BattleType == Type).ToList();
        if (candidates.Count == 0) return;
        var template = candidates[Scene.Random.Next(candidates.Count)];
        var point = RandomInDisc() * radius * SPAWN_SPREAD;
        main.NetworkGame.SendSpawnBonus(main.GetBonusId(template), point, main.NextId);
    }

    /// <summary>A fresh scoreboard: one row per participant.</summary>
    protected void BuildScoreboard(bool keepScores)
    {
        var main = Main;
        main.Scoreboard.Clear();
        foreach (var (id, player) in main.Players)
        {
            main.Scoreboard[id] = new PlayerScore
            {
                ID = id,
                Nickname = player.NickName,
                Score = keepScores ? player.Score : 0,
                Color = player.GetColorStr(),
                IsMine = player.IsLocal,
            };
        }
    }

    protected Vector2 RandomInDisc()
    {
        var random = Scene.Random;
        while (true)
        {
            var p = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
