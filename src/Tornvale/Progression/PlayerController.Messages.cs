using System.Numerics;
using Tornvale.Core;
using Tornvale.Net;
using Tornvale.Relay;

namespace Tornvale;

/// <summary>The per-participant messages: writers build payloads, readers apply received ones.</summary>
public partial class PlayerController
{
    public const string SKIN_PROPERTY = "key";
    public const string RANK_PROPERTY = "rank";

    private readonly HashSet<byte> m_NotedKinds = [];

    /// <summary>The record has a ship and that ship is active and enabled.</summary>
    public bool IsPlayable => Entity != null && !Entity.IsDestroyed && Entity.IsActiveAndEnabled;

    /// <summary>Bots always; humans once their client has published its ship and rank.</summary>
    public bool CanRespawn => IsBot || (CustomProperties.ContainsKey(SKIN_PROPERTY) && CustomProperties.ContainsKey(RANK_PROPERTY));

    public void SetDeathTime(DateTime dt) => LastDeathDateTime = dt;

    /// <summary>The participant is gone: no score, no ship, and no longer the one this device flies.</summary>
    public void OnLeave()
    {
        Score = 0;
        if (!IsPlayable) return;
        Entity!.Kill();
        var main = MainController.TryGetInstance();
        if (main != null && main.ControlledPlayer == this) main.SetControlledPlayer(null);
        Entity = null;
    }

    public PropertyTable WriteSpawn(Vector2 pos, short id) => new()
    {
        [0] = NetworkController.ID_SPAWN_PLAYER,
        [1] = ActorNumber,
        [2] = pos,
        [3] = id,
    };

    public PropertyTable WriteDamage(PlayerController? source, short damage, short entityId)
    {
        if (Entity == null) return new PropertyTable();
        return new PropertyTable
        {
            [0] = NetworkController.ID_DAMAGE,
            [1] = entityId,
            [2] = damage,
            [3] = source?.ActorNumber ?? -1,
        };
    }

    public PropertyTable WriteScore() => new()
    {
        [0] = NetworkController.ID_SCORE,
        [1] = ActorNumber,
        [2] = Score,
    };

    public void ReadScore(PropertyTable h)
    {
        if ((int)h[1]! != ActorNumber) return;
        Score = (int)h[2]!;
        var main = MainController.TryGetInstance();
        if (main != null && main.Scoreboard.TryGetValue(ActorNumber, out var row)) row.Score = Score;
    }

    // The ship's movement, stick inputs and health arrive with the ship itself; until then these are noted and dropped.
    public PropertyTable WriteControls() => new();

    public PropertyTable WriteBotControls() => new();

    public void ReadSpawn(PropertyTable h) => NotYet(NetworkController.ID_SPAWN_PLAYER);

    public void ReadControls(PropertyTable h) => NotYet(NetworkController.ID_CONTROLS);

    public void ReadBotControls(PropertyTable h) => NotYet(NetworkController.ID_BOT_CONTROLS);

    public void ReadDamage(PropertyTable h) => NotYet(NetworkController.ID_DAMAGE);

    private void NotYet(byte kind)
    {
        if (m_NotedKinds.Add(kind))
            MainController.TryGetInstance()?.Scene.Log.Info("PlayerController: message kind " + kind + " needs the ship; dropped");
    }
}
