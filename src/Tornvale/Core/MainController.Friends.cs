using Tornvale.Relay;
using Tornvale.Watching;

namespace Tornvale.Core;

public sealed partial class MainController
{
    /// <summary>Told when a join by code or a watch is refused, with the reason in the player's words.</summary>
    public event Action<string>? JoinRefused;

    private bool m_FriendsBound;

    /// <summary>Creates a private room of the mode at the mode's energy cost; the code shows once the room is there.</summary>
    public void StartPrivateGame(int energyCost, BattleType battleType)
    {
        BindFriends();
        if (Energy < energyCost)
        {
            Screens.ShowRefuel();
            return;
        }
        if (!NetworkGame.CreatePrivate(battleType)) return;
        ActivateMode(battleType);
    }

    /// <summary>Joins a friend's room by its code; the room tells which mode it plays.</summary>
    public bool JoinByCode(string typed)
    {
        BindFriends();
        if (RoomCodes.Normalize(typed) == null)
        {
            RefuseJoin(Text.Get("friends/code_malformed"));
            return false;
        }
        if (!NetworkGame.JoinByCode(typed)) return false;
        ActivateMode(null);
        return true;
    }

    /// <summary>Watches a running match of the mode, or the private room of a code; no energy, no ship.</summary>
    public bool Watch(BattleType battleType, string? code = null)
    {
        BindFriends();
        if (code != null && RoomCodes.Normalize(code) == null)
        {
            RefuseJoin(Text.Get("friends/code_malformed"));
            return false;
        }
        if (!NetworkGame.Watch(battleType, code)) return false;
        WatchFeed.Attach(this);
        WatchSession.Ensure(this);
        ActivateMode(null);
        return true;
    }

    /// <summary>Just joined: a watcher waits for the master's snapshot; a player joined by code takes up the room's mode.</summary>
    internal bool OnJoinedRoom()
    {
        if (NetworkGame.IsWatcher)
        {
            Roster.Clear(leaveShips: false);
            Screens.SetSplashLine(Text.Get("friends/waiting_snapshot"));
            return true;
        }
        if (NetworkGame.RoomMode is BattleType mode && m_ActiveBattle?.Type != mode) ActivateMode(mode);
        return false;
    }

    private void ActivateMode(BattleType? battleType)
    {
        m_ActiveBattle?.Deinitialize();
        m_ActiveBattle = null;
        foreach (var battle in BattleTypes)
        {
            bool chosen = battle.Type == battleType && m_ActiveBattle == null;
            Show(battle.SceneObject, chosen);
            if (!chosen) continue;
            m_ActiveBattle = battle;
            battle.Initialize(BattleHost);
        }
    }

    private void RefuseJoin(string message)
    {
        Platform.Toasts?.Show(message);
        JoinRefused?.Invoke(message);
    }

    private void BindFriends()
    {
        if (m_FriendsBound) return;
        m_FriendsBound = true;
        NetworkGame.OnJoinRefused += RefuseJoin;
    }
}
