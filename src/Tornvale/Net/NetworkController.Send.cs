using System.Numerics;
using Tornvale.Core;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale.Net;

public sealed partial class NetworkController
{
    /// <summary>A payload this client sent to the whole room and handles itself; a sender never receives its own (replays record it).</summary>
    public event Action<PropertyTable>? OnOwnMessageSent;

    public void SendSpawnPlayer(PlayerController playerToSpawn, Vector2 pos, short id)
    {
        if (Publish(new SpawnPlayerMessage(playerToSpawn.ActorNumber, pos, id), out var sent)) ParticipantHandlers.Spawn(m_Main, playerToSpawn, sent);
    }

    public void SendSpawnPlayerDelayed(PlayerController playerToSpawn, Vector2 pos, short id, PlayerController receiver) =>
        PublishTo(new SpawnPlayerMessage(playerToSpawn.ActorNumber, pos, id), receiver);

    public void SendScorePlayerDelayed(PlayerController player, PlayerController receiver) =>
        PublishTo(new ScoreMessage(player.ActorNumber, player.Score), receiver);

    /// <summary>The sticks of a participant's ship; a participant without a ship has none to send.</summary>
    public void SendControls(PlayerController player)
    {
        if (player.Entity is not { } ship) return;
        if (Publish(new ControlsMessage(ShipSticks.Of(ship)), out var sent)) ParticipantHandlers.ApplyControls(player, sent);
    }

    public void SendBotControls(PlayerController bot)
    {
        if (bot.Entity is not { } ship) return;
        if (Publish(new BotControlsMessage(ShipSticks.Of(ship)), out var sent)) ParticipantHandlers.ApplyBotControls(bot, sent);
    }

    /// <summary>A hit on the target's ship; a target without a ship takes none.</summary>
    public void SendDamage(PlayerController? source, PlayerController target, int damage, short targetEntityId)
    {
        if (target.Entity == null) return;
        var message = new DamageMessage(targetEntityId, unchecked((short)damage), source?.ActorNumber ?? DamageMessage.NO_SOURCE);
        if (Publish(message, out var sent)) ParticipantHandlers.ApplyDamage(m_Main, target, sent);
    }

    public void SendScore(PlayerController player)
    {
        if (Publish(new ScoreMessage(player.ActorNumber, player.Score), out var sent)) ParticipantHandlers.ApplyScore(m_Main, player, sent);
    }

    public void SendKilledBy(PlayerController? source, PlayerController target) =>
        PublishAndApply(new PlayerKilledMessage(source?.ActorNumber ?? PlayerKilledMessage.NO_ATTACKER, target.ActorNumber));

    public void SendSpawnBonus(int bonusId, Vector2 pos, short id) => PublishAndApply(new SpawnBonusMessage(bonusId, pos, id));

    public void SendApplyBonus(PlayerController controller, short id) => PublishAndApply(new ApplyBonusMessage(controller.ActorNumber, id));

    public void SendFactoryChange(short factoryIdValue) => PublishAndApply(new FactoryChangeMessage(factoryIdValue));

    public void SendAddBot(int id, string nickname, int score) => PublishAndApply(new AddBotMessage(id, nickname, score));

    public void SendAddBotDelayed(int id, string nickname, PlayerController receiver, int level) =>
        PublishTo(new AddBotMessage(id, nickname, level), receiver);

    public void SendDelBot(int id) => PublishAndApply(new DelBotMessage(id));

    /// <summary>The local player's vote; applied here only when this client has its own record.</summary>
    public void SendLike(bool like) => PublishAndApply(new PlayerLikeMessage(like));

    /// <summary>Writes the envelope's keys 0 and 1 into <paramref name="data"/> and sends it to the room.</summary>
    public void SendBattleParams(MainController.BattleType type, PropertyTable data)
    {
        var row = MessageCatalogue.Of<BattleParamsMessage>();
        bool readable = BattleParamsMessage.TryWrap((byte)type, data, out var message);
        Broadcast(data, row);
        OnOwnMessageSent?.Invoke(data);
        if (readable) row.Apply(LocalContext, message);
    }

    public void SendBattleParamsDelayed(MainController.BattleType type, PropertyTable data, PlayerController receiver)
    {
        BattleParamsMessage.TryWrap((byte)type, data, out _);
        SendTo(data, receiver);
    }

    /// <summary>
    /// Sends to the room as the kind's row says and reads the payload back as a receiver would, so that
    /// what is applied here has passed the same checks; false when it would not read.
    /// </summary>
    private bool Publish<T>(T message, out T sent)
        where T : struct, IGameMessage<T>
    {
        var table = message.ToTable();
        Broadcast(table, MessageCatalogue.Of<T>());
        OnOwnMessageSent?.Invoke(table);
        return T.TryRead(table, out sent);
    }

    /// <summary>Sends to the room and applies here through the kind's own handler, as if received from this client.</summary>
    private void PublishAndApply<T>(T message)
        where T : struct, IGameMessage<T>
    {
        if (Publish(message, out var sent)) MessageCatalogue.Of<T>().Apply(LocalContext, sent);
    }

    private MessageContext LocalContext => new(m_Main, LocalActor as PlayerController);

    private void PublishTo<T>(T message, PlayerController receiver)
        where T : struct, IGameMessage<T>
    {
        if ((MessageCatalogue.Of<T>().Delivery & Delivery.Targeted) == 0)
            throw new InvalidOperationException("Message kind " + T.Kind + " is not sent to one receiver.");
        SendTo(message.ToTable(), receiver);
    }

    private bool Broadcast(PropertyTable data, MessageEntry row) =>
        RaiseEvent(EVENT_CODE, data, row.IsReliable, row.IsReliable ? m_Channel0 : m_Channel1);

    private bool SendTo(PropertyTable data, PlayerController receiver) =>
        RaiseEvent(EVENT_CODE, data, true, new SendOptions { SequenceChannel = 0, TargetActors = [receiver.ActorNumber] });
}
