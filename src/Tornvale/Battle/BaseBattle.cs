using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// One battle mode. The application controller activates the chosen mode with <see cref="Initialize"/>, starts it
/// when the room is joined and deinitializes it on the way back to the menu; the mode drives the match states.
/// </summary>
public abstract class BaseBattle : Component
{
    protected MainController? m_MainController;

    public MainController.BattleType Type { get; init; }

    public virtual void Initialize(MainController mainController) => m_MainController = mainController;

    public virtual void Deinitialize()
    {
    }

    /// <summary>The room has been joined: prepare the match.</summary>
    public virtual void StartBattle()
    {
    }

    /// <summary>How far the battle camera is pulled back; positive is further.</summary>
    public virtual float GetCameraZOffset() => 0f;

    /// <summary>A sub-message of this mode from another client (or this one).</summary>
    public virtual void HandleParams(PlayerController sender, PropertyTable data)
    {
    }
}
