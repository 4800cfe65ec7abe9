using System.Numerics;
using Tornvale.Battle;
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>
/// Development aid: starts a mode as soon as the menu is up (a deathmatch then needs only two players) and,
/// when asked, flies the own ship with the bot brain: it hunts the nearest ship, grabs near pickups and fires.
/// </summary>
public sealed class DevQuickStart : Component
{
    public const int QUICK_PLAYERS = 2;

    public MainController.BattleType Mode = MainController.BattleType.DEATHMATCH;

    public bool Pilot;

    /// <summary>Length of a quick deathmatch or duel; null keeps the mode's own.</summary>
    public int? MatchSeconds;

    /// <summary>The room is a private one, entered by its code.</summary>
    public bool Private;

    /// <summary>Watches a running match of this mode instead of playing; tried again while none runs.</summary>
    public MainController.BattleType? Watch;

    private bool m_Started;
    private float m_NextWatch;

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        if (Watch is { } watched)
        {
            if (main.State == MainController.StateType.MENU && !main.NetworkGame.InRoom && Scene.Clock.Time >= m_NextWatch)
            {
                m_NextWatch = Scene.Clock.Time + 1f;
                main.Watch(watched);
            }
            return;
        }
        if (!m_Started && main.State == MainController.StateType.MENU)
        {
            m_Started = true;
            foreach (var mode in main.BattleTypes.OfType<DeathmatchBattle>())
            {
                mode.PlayersMax = QUICK_PLAYERS;
                if (MatchSeconds is int dm) mode.BattleDuration = dm;
            }
            if (MatchSeconds is int seconds)
            {
                foreach (var duel in main.BattleTypes.OfType<DuelBattle>()) duel.BattleDuration = seconds;
            }
            if (Private) main.StartPrivateGame(0, Mode);
            else main.StartGame(0, Mode);
        }
        if (Pilot && main.State == MainController.StateType.BATTLE_ACTIVE) Fly(main);
    }

    /// <summary>The bot brain flies the own ship through the sticks, turning back before the ring.</summary>
    private void Fly(MainController main)
    {
        var own = main.ControlledPlayer?.Entity;
        if (own == null) return;
        Combat.BotController.UpdateAi(own);
        var move = own.MoveInputDirection;
        if (own.BodyPosition.Length() > main.ArenaRadius * 0.8f) move = -Vector2.Normalize(own.BodyPosition) * 45f;
        var input = Scene.Input;
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        input.SetAxis("AimX", own.AimDirection.X);
        input.SetAxis("AimY", own.AimDirection.Y);
    }
}
