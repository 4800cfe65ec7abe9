using Tornvale.Battle;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// In a battle Tab shows the whole scoreboard while it is held, instead of moving the focus; the compact board
/// (the leading rows and the own row) comes back when it is let go. An open leave question gets Tab back.
/// </summary>
public sealed class ScoreboardKey : Component
{
    public BattleScore? Board;
    public LeaveDialog? Dialog;
    public Func<bool> InBattle = () => false;

    /// <summary>Keeps the whole board shown without the key (pictures of the board).</summary>
    public bool Hold;

    protected override void Update()
    {
        bool battle = InBattle();
        bool asking = Dialog != null && Dialog.IsOpen;
        if (Scene.FindObjectOfType<UiEventSystem>() is { } events) events.TabMovesFocus = !battle || asking;
        if (Board != null) Board.Expanded = battle && !asking && (Hold || Scene.Input.GetKey(Key.Tab));
    }
}
