using System.Numerics;
using Tornvale.Core;
using Tornvale.Net;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale;

/// <summary>The participant's ship, skin and leaving, and the names of its messages (built and applied in Net).</summary>
public partial class PlayerController
{
    public const string SKIN_PROPERTY = "key";
    public const string RANK_PROPERTY = "rank";

    /// <summary>A remote ship farther than this (squared) from its owner's report jumps there.</summary>
    public const float SNAP_DISTANCE_SQR = 4f;
    public const float POSITION_BLEND = 0.25f;

    /// <summary>The last own-ship report of this participant that was believed (Net checks the next against it).</summary>
    internal ShipReports.Report? LastShipReport { get; set; }

    /// <summary>Own-ship reports dropped because the ship could not have flown that far.</summary>
    public int ImplausibleReports { get; internal set; }

    /// <summary>What the master keeps to judge this participant's hits (Net fills it).</summary>
    internal HitReports.Ledger Hits { get; } = new();

    /// <summary>Hits this participant reported that the master refused.</summary>
    public int RefusedHits { get; internal set; }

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

    /// <summary>The name of the ship template this participant flies.</summary>
    public string? GetSkinTemplate()
    {
        var main = MainController.TryGetInstance();
        if (main == null || main.PlayerSkins.Count == 0) return null;
        var skins = main.PlayerSkins;
        if (IsLocal) return main.CurrentSkin.Skin ?? skins[0].Skin;
        if (IsBot)
        {
            int l = NickName.Length % 8;
            int index = l >= 4 ? (l + 2) % 2 : 0;
            return skins[Math.Min(index, skins.Count - 1)].Skin;
        }
        if (CustomProperties.TryGetValue(SKIN_PROPERTY, out var key) && key is string sku)
        {
            foreach (var skin in skins)
            {
                if (skin.SKU == sku) return skin.Skin;
            }
        }
        return skins[0].Skin;
    }

    // The payloads live in Net/Messages and are applied by the participant handlers; these names forward there.
    public PropertyTable WriteSpawn(Vector2 pos, short id) => new SpawnPlayerMessage(ActorNumber, pos, id).ToTable();

    public PropertyTable WriteControls() => Entity is { } ship ? new ControlsMessage(ShipSticks.Of(ship)).ToTable() : new PropertyTable();

    public PropertyTable WriteBotControls() => Entity is { } ship ? new BotControlsMessage(ShipSticks.Of(ship)).ToTable() : new PropertyTable();

    public PropertyTable WriteDamage(PlayerController? source, short damage, short entityId) =>
        Entity == null ? new PropertyTable() : new DamageMessage(entityId, damage, source?.ActorNumber ?? DamageMessage.NO_SOURCE).ToTable();

    public PropertyTable WriteScore() => new ScoreMessage(ActorNumber, Score).ToTable();

    /// <summary>Places a new ship for this participant; an old one is destroyed first.</summary>
    public void ReadSpawn(PropertyTable h) => ParticipantHandlers.ReadSpawn(this, h);

    /// <summary>A human's sticks and position, from its own client; never applied to the local ship.</summary>
    public void ReadControls(PropertyTable h) => ParticipantHandlers.ReadControls(this, h);

    /// <summary>A bot's sticks and position from the master; bots are only ever eased, never snapped.</summary>
    public void ReadBotControls(PropertyTable h) => ParticipantHandlers.ReadBotControls(this, h);

    /// <summary>Applies a hit; the master destroys a ship out of health, scores the source and announces the kill.</summary>
    public void ReadDamage(PropertyTable h) => ParticipantHandlers.ReadDamage(this, h);

    public void ReadScore(PropertyTable h) => ParticipantHandlers.ReadScore(this, h);

    /// <summary>Angle byte (1/255 of a turn) and rounded length byte of a stick vector.</summary>
    public static (byte Angle, byte Length) QuantizeStick(Vector2 v) => ShipSticks.Quantize(v);

    public static Vector2 DequantizeStick(byte angle, byte length) => ShipSticks.Dequantize(angle, length);
}
