using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Net;
using Tornvale.Relay;

namespace Tornvale;

/// <summary>The per-participant messages: writers build payloads, readers apply received ones.</summary>
public partial class PlayerController
{
    public const string SKIN_PROPERTY = "key";
    public const string RANK_PROPERTY = "rank";

    /// <summary>A remote ship farther than this (squared) from its owner's report jumps there.</summary>
    public const float SNAP_DISTANCE_SQR = 4f;
    public const float POSITION_BLEND = 0.25f;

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

    public PropertyTable WriteSpawn(Vector2 pos, short id) => new()
    {
        [0] = NetworkController.ID_SPAWN_PLAYER,
        [1] = ActorNumber,
        [2] = pos,
        [3] = id,
    };

    public PropertyTable WriteControls() => WriteSticks(NetworkController.ID_CONTROLS);

    public PropertyTable WriteBotControls() => WriteSticks(NetworkController.ID_BOT_CONTROLS);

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

    /// <summary>Places a new ship for this participant; an old one is destroyed first.</summary>
    public void ReadSpawn(PropertyTable h)
    {
        var pos = (Vector2)h[2]!;
        short id = (short)h[3]!;
        var main = MainController.GetInstance();
        if (Entity != null)
        {
            Entity.Kill();
            Entity = null;
        }
        var pool = main.PlayersPool ?? throw new InvalidOperationException("No ship pool");
        string template = GetSkinTemplate() ?? throw new InvalidOperationException("No ship skin");
        var ship = pool.Spawn<PlayerEntity>(template, new Vector3(pos, 0f), Quaternion.Identity);
        ship.Initialize(this, pos);
        Entity = ship;
        ship.Id = id;
        if (IsLocal) main.SetControlledPlayer(this);
        NetworkHandlers.HandlePlayerSpawn(this);
    }

    /// <summary>A human's sticks and position, from its own client; never applied to the local ship.</summary>
    public void ReadControls(PropertyTable h)
    {
        var ship = Entity;
        if (ship == null || ship.Id != (short)h[1]! || IsLocal || !IsFinitePosition(h)) return;
        var target = ApplySticks(ship, h);
        var body = ship.BodyPosition;
        if (Vector2.DistanceSquared(target, body) > SNAP_DISTANCE_SQR) ship.Transform.Position = new Vector3(target, 0f);
        else ship.BodyPosition = body + POSITION_BLEND * (target - body);
    }

    /// <summary>A bot's sticks and position from the master; bots are only ever eased, never snapped.</summary>
    public void ReadBotControls(PropertyTable h)
    {
        var ship = Entity;
        if (ship == null || ship.Id != (short)h[1]! || !IsFinitePosition(h)) return;
        var target = ApplySticks(ship, h);
        var body = ship.BodyPosition;
        ship.BodyPosition = body + POSITION_BLEND * (target - body);
    }

    /// <summary>Applies a hit; the master destroys a ship out of health, scores the source and announces the kill.</summary>
    public void ReadDamage(PropertyTable h)
    {
        var ship = Entity;
        if (ship == null || ship.Id != (short)h[1]!) return;
        short damage = (short)h[2]!;
        int sourceId = (int)h[3]!;
        // Nothing in the arena heals by damage: a negative amount is a forged heal.
        if (damage < 0) return;
        ship.MakeDamage(damage);
        var main = MainController.TryGetInstance();
        if (main == null || !main.NetworkGame.IsMasterClient || !main.NetworkGame.InRoom) return;
        if (Entity != null && Entity.Health > 0) return;
        PlayerController? source = null;
        if (sourceId != -1 && !main.Players.TryGetValue(sourceId, out source)) return;
        if (source != null)
        {
            source.Score++;
            main.NetworkGame.SendScore(source);
        }
        main.NetworkGame.SendKilledBy(source, this);
    }

    public void ReadScore(PropertyTable h)
    {
        if ((int)h[1]! != ActorNumber) return;
        Score = (int)h[2]!;
        var main = MainController.TryGetInstance();
        if (main != null && main.Scoreboard.TryGetValue(ActorNumber, out var row)) row.Score = Score;
    }

    /// <summary>Angle byte (1/255 of a turn) and rounded length byte of a stick vector.</summary>
    public static (byte Angle, byte Length) QuantizeStick(Vector2 v)
    {
        double theta = Math.Atan2(v.Y, v.X);
        if (theta < 0) theta += 2 * Math.PI;
        int angle = (int)Math.Round(theta * 0.5 / Math.PI * 255, MidpointRounding.ToEven);
        int length = (int)Math.Round(v.Length(), MidpointRounding.ToEven);
        return (unchecked((byte)angle), unchecked((byte)length));
    }

    public static Vector2 DequantizeStick(byte angle, byte length)
    {
        if (length == 0) return Vector2.Zero;
        double theta = angle / 255.0 * 2 * Math.PI;
        return new Vector2((float)(length * Math.Cos(theta)), (float)(length * Math.Sin(theta)));
    }

    private PropertyTable WriteSticks(byte kind)
    {
        var ship = Entity;
        if (ship == null) return new PropertyTable();
        var (moveAngle, moveLength) = QuantizeStick(ship.MoveInputDirection);
        var (aimAngle, aimLength) = QuantizeStick(ship.AimDirection);
        var body = ship.BodyPosition;
        return new PropertyTable
        {
            [0] = kind,
            [1] = ship.Id,
            [2] = moveAngle,
            [3] = moveLength,
            [4] = aimAngle,
            [5] = aimLength,
            [6] = body.X,
            [7] = body.Y,
        };
    }

    // A position that is not a number would carry the ship out of the arena for good.
    private static bool IsFinitePosition(PropertyTable h) => float.IsFinite((float)h[6]!) && float.IsFinite((float)h[7]!);

    /// <summary>Sets both sticks from the payload; returns the reported position.</summary>
    private static Vector2 ApplySticks(PlayerEntity ship, PropertyTable h)
    {
        var move = DequantizeStick((byte)h[2]!, (byte)h[3]!);
        var aim = DequantizeStick((byte)h[4]!, (byte)h[5]!);
        var target = new Vector2((float)h[6]!, (float)h[7]!);
        ship.MoveInputDirection = move;
        ship.AimDirection = aim;
        return target;
    }
}
