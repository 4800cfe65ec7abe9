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
        if (Publish(new ControlsMessage(Report(ship)), out var sent)) ParticipantHandlers.ApplyControls(player, sent);
    }

    public void SendBotControls(PlayerController bot)
    {
        if (bot.Entity is not { } ship) return;
        if (Publish(new BotControlsMessage(Report(ship)), out var sent)) ParticipantHandlers.ApplyBotControls(bot, sent);
    }

    /// <summary>This client's estimate of its one-way delay to the relay: half the round trip.</summary>
    public int OneWayDelayMs => Math.Max(0, RoundTripTime) / 2;

    private ShipSticks Report(Combat.PlayerEntity ship) =>
        m_Main.Settings.LegacyShipSync ? ShipSticks.Of(ship) : ShipSticks.Of(ship, OneWayDelayMs);

    /// <summary>
    /// A hit on the target's ship; a target without a ship takes none. The master applies it at once; any other
    /// client when the hit reaches the master (its own one-way delay and the master's), so that its health bars
    /// change when the master's do and never run ahead of them.
    /// </summary>
    public void SendDamage(PlayerController? source, PlayerController target, int damage, short targetEntityId)
    {
        if (target.Entity == null) return;
        var message = new DamageMessage(targetEntityId, unchecked((short)damage), source?.ActorNumber ?? DamageMessage.NO_SOURCE);
        if (!Publish(message, out var sent)) return;
        if (IsMasterClient || !InRoom || m_Main.Settings.LegacyShipSync)
        {
            ParticipantHandlers.ApplyDamage(m_Main, target, sent);
            return;
        }
        float due = m_Main.Scene.Clock.Time + (OneWayDelayMs + (MasterDelayMs ?? OneWayDelayMs)) / 1000f;
        m_OwnHits.Enqueue((due, target, sent));
    }

    /// <summary>The master's one-way delay to the relay as its last report said; null before one came.</summary>
    public int? MasterDelayMs { get; set; }

    private readonly Queue<(float Due, PlayerController Target, DamageMessage Hit)> m_OwnHits = new();

    /// <summary>Applies this client's own hits whose time has come; all of them once it is the master.</summary>
    public void ApplyDueHits()
    {
        // Hits of a match that was left are not the next one's.
        if (!InRoom)
        {
            m_OwnHits.Clear();
            return;
        }
        float now = m_Main.Scene.Clock.Time;
        while (m_OwnHits.Count > 0 && (m_OwnHits.Peek().Due <= now || IsMasterClient))
        {
            var (_, target, hit) = m_OwnHits.Dequeue();
            ParticipantHandlers.ApplyDamage(m_Main, target, hit);
        }
    }

    /// <summary>Master: a ship's health as it stands here, after a hit or heal this client applied.</summary>
    public void SendShipHealth(Combat.PlayerEntity ship)
    {
        if (!IsMasterClient || !InRoom || ship.Controller == null) return;
        short Clamp(int v) => (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        var message = new ShipHealthMessage(ship.Id, Clamp(Math.Max(0, ship.Health)), Clamp(ship.MaxHealth), ship.Invariable,
            Clamp(ship.HitsApplied));
        Broadcast(message.ToTable(), MessageCatalogue.Of<ShipHealthMessage>());
    }

    public void SendScore(PlayerController player)
    {
        if (Publish(new ScoreMessage(player.ActorNumber, player.Score), out var sent)) ParticipantHandlers.ApplyScore(m_Main, player, sent);
    }

    public void SendKilledBy(PlayerController? source, PlayerController target) =>
        PublishAndApply(new PlayerKilledMessage(source?.ActorNumber ?? PlayerKilledMessage.NO_ATTACKER, target.ActorNumber));

    public void SendSpawnBonus(int bonusId, Vector2 pos, short id) => PublishAndApply(new SpawnBonusMessage(bonusId, pos, id));

    /// <summary>Applied here now; receivers learn it reached the relay this client's one-way delay later.</summary>
    public void SendApplyBonus(PlayerController controller, short id)
    {
        var message = new ApplyBonusMessage(controller.ActorNumber, id, OneWayDelayMs);
        Broadcast(message.ToTable(), MessageCatalogue.Of<ApplyBonusMessage>());
        MessageCatalogue.Of<ApplyBonusMessage>().Apply(LocalContext, message with { AgoMs = 0 });
    }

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
