using System.Numerics;
using Tornvale.Core;
using Tornvale.Relay;

namespace Tornvale.Net;

public sealed partial class NetworkController
{
    public void SendSpawnPlayer(PlayerController playerToSpawn, Vector2 pos, short id)
    {
        var data = playerToSpawn.WriteSpawn(pos, id);
        Broadcast(data, reliable: true);
        playerToSpawn.ReadSpawn(data);
    }

    public void SendSpawnPlayerDelayed(PlayerController playerToSpawn, Vector2 pos, short id, PlayerController receiver) =>
        SendTo(playerToSpawn.WriteSpawn(pos, id), receiver);

    public void SendScorePlayerDelayed(PlayerController player, PlayerController receiver) => SendTo(player.WriteScore(), receiver);

    public void SendControls(PlayerController player)
    {
        var data = player.WriteControls();
        Broadcast(data, reliable: false);
        player.ReadControls(data);
    }

    public void SendBotControls(PlayerController bot)
    {
        var data = bot.WriteBotControls();
        Broadcast(data, reliable: false);
        bot.ReadBotControls(data);
    }

    public void SendDamage(PlayerController? source, PlayerController target, int damage, short targetEntityId)
    {
        var data = target.WriteDamage(source, unchecked((short)damage), targetEntityId);
        Broadcast(data, reliable: true);
        target.ReadDamage(data);
    }

    public void SendScore(PlayerController player)
    {
        var data = player.WriteScore();
        Broadcast(data, reliable: true);
        player.ReadScore(data);
    }

    public void SendKilledBy(PlayerController? source, PlayerController target)
    {
        var data = Message(ID_PLAYER_KILLED);
        data[1] = source?.ActorNumber ?? -1;
        data[2] = target.ActorNumber;
        Broadcast(data, reliable: true);
        NetworkHandlers.HandlePlayerKilled(data);
    }

    public void SendSpawnBonus(int bonusId, Vector2 pos, short id)
    {
        var data = Message(ID_SPAWN_BONUS);
        data[1] = bonusId;
        data[2] = pos;
        data[3] = id;
        Broadcast(data, reliable: true);
        NetworkHandlers.HandleSpawnBonus(data);
    }

    public void SendApplyBonus(PlayerController controller, short id)
    {
        var data = Message(ID_APPLY_BONUS);
        data[1] = controller.ActorNumber;
        data[2] = id;
        Broadcast(data, reliable: true);
        NetworkHandlers.HandleApplyBonus(data);
    }

    public void SendFactoryChange(short factoryIdValue)
    {
        var data = Message(ID_FACTORY_CHANGE);
        data[1] = factoryIdValue;
        Broadcast(data, reliable: true);
        NetworkHandlers.HandleChangeFactoryId(data);
    }

    public void SendAddBot(int id, string nickname, int score)
    {
        var data = AddBotMessage(id, nickname, score);
        Broadcast(data, reliable: true);
        NetworkHandlers.HandleAddBot(data);
    }

    public void SendAddBotDelayed(int id, string nickname, PlayerController receiver, int level) =>
        SendTo(AddBotMessage(id, nickname, level), receiver);

    public void SendDelBot(int id)
    {
        var data = Message(ID_DEL_BOT);
        data[1] = id;
        Broadcast(data, reliable: true);
        NetworkHandlers.HandleDelBot(data);
    }

    public void SendLike(bool like)
    {
        var data = Message(ID_PLAYER_LIKE);
        data[1] = like;
        Broadcast(data, reliable: true);
        if (LocalActor is PlayerController local) NetworkHandlers.HandlePlayerLike(local, data);
    }

    /// <summary>Writes the envelope's keys 0 and 1 into <paramref name="data"/> and sends it to the room.</summary>
    public void SendBattleParams(MainController.BattleType type, PropertyTable data)
    {
        data[0] = ID_BATTLE_PARAMS;
        data[1] = (byte)type;
        Broadcast(data, reliable: true);
        if (LocalActor is PlayerController local) NetworkHandlers.HandleBattleParams(local, data);
    }

    public void SendBattleParamsDelayed(MainController.BattleType type, PropertyTable data, PlayerController receiver)
    {
        data[0] = ID_BATTLE_PARAMS;
        data[1] = (byte)type;
        SendTo(data, receiver);
    }

    private static PropertyTable Message(byte kind) => new() { [0] = kind };

    private static PropertyTable AddBotMessage(int id, string nickname, int score)
    {
        var data = Message(ID_ADD_BOT);
        data[1] = id;
        data[2] = nickname;
        data[3] = score;
        return data;
    }

    private bool Broadcast(PropertyTable data, bool reliable) =>
        RaiseEvent(EVENT_CODE, data, reliable, reliable ? m_Channel0 : m_Channel1);

    private bool SendTo(PropertyTable data, PlayerController receiver) =>
        RaiseEvent(EVENT_CODE, data, true, new SendOptions { SequenceChannel = 0, TargetActors = [receiver.ActorNumber] });
}
