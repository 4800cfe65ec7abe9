using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>
/// Every game message kind in one table: its type (which is its reader), how its sends travel, whom
/// receivers believe, and its handler. Nothing else decides how a payload is read or who may send it.
/// </summary>
public static class MessageCatalogue
{
    private static readonly MessageEntry?[] s_ByKind = Index(
    [
        new MessageEntry<SpawnPlayerMessage>(Delivery.Reliable | Delivery.Targeted, SenderRule.MasterOnly, ParticipantHandlers.HandleSpawn),
        new MessageEntry<ControlsMessage>(Delivery.Unreliable, SenderRule.Anyone, ParticipantHandlers.HandleControls),
        new MessageEntry<DamageMessage>(Delivery.Reliable, SenderRule.MasterOrOwnSource, ParticipantHandlers.HandleDamage,
            source: DamageMessage.TryReadSource, refused: ParticipantHandlers.RefuseDamage),
        new MessageEntry<ScoreMessage>(Delivery.Reliable | Delivery.Targeted, SenderRule.MasterOnly, ParticipantHandlers.HandleScore),
        new MessageEntry<DelBotMessage>(Delivery.Reliable, SenderRule.MasterOnly, NetworkHandlers.HandleDelBot),
        new MessageEntry<SpawnBonusMessage>(Delivery.Reliable, SenderRule.MasterOnly, NetworkHandlers.HandleSpawnBonus,
            fits: static (c, m) => m.NamesPickupOf(c.Main.BonusList.Count)),
        new MessageEntry<ApplyBonusMessage>(Delivery.Reliable, SenderRule.MasterOnly, NetworkHandlers.HandleApplyBonus),
        new MessageEntry<FactoryChangeMessage>(Delivery.Reliable, SenderRule.MasterOnly, NetworkHandlers.HandleChangeFactoryId),
        new MessageEntry<PlayerKilledMessage>(Delivery.Reliable, SenderRule.MasterOnly, NetworkHandlers.HandlePlayerKilled),
        new MessageEntry<AddBotMessage>(Delivery.Reliable | Delivery.Targeted, SenderRule.MasterOnly, NetworkHandlers.HandleAddBot),
        new MessageEntry<BotControlsMessage>(Delivery.Unreliable, SenderRule.MasterOnly, ParticipantHandlers.HandleBotControls),
        new MessageEntry<PlayerLikeMessage>(Delivery.Reliable, SenderRule.Anyone, NetworkHandlers.HandlePlayerLike),
        new MessageEntry<BattleParamsMessage>(Delivery.Reliable | Delivery.Targeted, SenderRule.Anyone, NetworkHandlers.HandleBattleParams),
        new MessageEntry<ShipHealthMessage>(Delivery.Reliable, SenderRule.MasterOnly, ParticipantHandlers.HandleShipHealth),
        new MessageEntry<Watching.MatchSnapshotMessage>(Delivery.Reliable | Delivery.Targeted, SenderRule.MasterOnly, Watching.WatchFeed.HandleSnapshot),
    ]);

    /// <summary>The row of a kind; null for a kind this game does not know.</summary>
    public static MessageEntry? Find(byte kind) => kind < s_ByKind.Length ? s_ByKind[kind] : null;

    public static MessageEntry<T> Of<T>()
        where T : struct, IGameMessage<T> => (MessageEntry<T>)s_ByKind[T.Kind]!;

    /// <summary>The kind byte of a payload; false when key 0 is missing or not a byte.</summary>
    public static bool TryReadKind(PropertyTable payload, out byte kind) => Fields.TryGetKind(payload, out kind);

    /// <summary>Whether a receiver believes a message of this kind from this sender; an unknown kind only from the master.</summary>
    public static bool IsAcceptedSender(byte kind, PlayerController sender, PropertyTable payload) =>
        Find(kind)?.Accepts(sender, payload) ?? sender.IsMasterClient;

    private static MessageEntry?[] Index(MessageEntry[] rows)
    {
        var byKind = new MessageEntry?[rows.Max(r => r.Kind) + 1];
        foreach (var row in rows)
        {
            if (byKind[row.Kind] != null) throw new InvalidOperationException("Two rows for message kind " + row.Kind);
            byKind[row.Kind] = row;
        }
        return byKind;
    }
}
