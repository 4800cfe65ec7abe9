using System.Numerics;
using Tornvale.Battle;
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>
/// Development aid: starts a mode as soon as the menu is up (a deathmatch then needs only two players) and,
/// when asked, flies the own ship: it circles and fires at the nearest other ship.
/// </summary>
public sealed class DevQuickStart : Component
{
    public const int QUICK_PLAYERS = 2;

    public MainController.BattleType Mode = MainController.BattleType.DEATHMATCH;

    public bool Pilot;

    private bool m_Started;

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        if (!m_Started && main.State == MainController.StateType.MENU)
        {
            m_Started = true;
            foreach (var mode in main.BattleTypes.OfType<DeathmatchBattle>()) mode.PlayersMax = QUICK_PLAYERS;
            main.StartGame(0, Mode);
        }
        if (Pilot && main.State == MainController.StateType.BATTLE_ACTIVE) Fly(main);
    }

    private void Fly(MainController main)
    {
        var own = main.ControlledPlayer?.Entity;
        if (own == null) return;
        var input = Scene.Input;
        float t = Scene.Clock.Time;
        var move = new Vector2(MathF.Cos(t * 0.6f), MathF.Sin(t * 0.6f)) * 40f;
        // Stay inside the arena: head back to the middle when far out.
        if (own.BodyPosition.Length() > main.ArenaRadius * 0.6f) move = -Vector2.Normalize(own.BodyPosition) * 45f;
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        Vector2 aim = Vector2.Zero;
        float best = float.MaxValue;
        foreach (var player in main.Players.Values)
        {
            var ship = player.Entity;
            if (ship == null || ship == own) continue;
            var d = ship.BodyPosition - own.BodyPosition;
            if (d.LengthSquared() >= best) continue;
            best = d.LengthSquared();
            aim = d.LengthSquared() > 0.0001f ? Vector2.Normalize(d) * 60f : Vector2.Zero;
        }
        input.SetAxis("AimX", aim.X);
        input.SetAxis("AimY", aim.Y);
    }
}
