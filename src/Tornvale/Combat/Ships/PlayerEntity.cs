using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A participant's ship: every client simulates it each frame from its two stick vectors; it fires
/// its weapon, takes damage and shows its name and health. Pooled: one template per skin.
/// </summary>
public partial class PlayerEntity : Entity
{
    public const int MAX_HEALTH = 100;
    public const int HEALTH_PER_SKILL = 50;
    public const float SPEED_PER_SKILL = 0.3f;
    public const float DAMAGE_PER_SKILL = 0.12f;
    public const float AMMO_PER_SKILL = 0.1f;

    /// <summary>Stick length that gives the most speed; a full stick is 60.</summary>
    public const float MOVE_INPUT_CAP = 45f;
    public const float STICK_MAGNITUDE = 60f;
    public const float ACCELERATION = 6f;
    public const float VELOCITY_LERP = 4f;

    /// <summary>Squared aim length above which the ship fires (18 stick units).</summary>
    public const float FIRE_THRESHOLD_SQR = 324f;

    public const float NICK_HEIGHT = 1f;
    public const float HEALTH_BAR_HEIGHT = 0.68f;

    private const string NICK_FORMAT = "<size=14>{1} </size><quad material=1 size=14 x=0.517 y=0.0 width=0.113 height=0.164 />  {0}";

    private readonly List<SpriteRenderer> m_Sprites = [];
    private readonly List<ParticleSystem> m_Particles = [];
    private IArenaHost? m_Host;
    private float m_CurrentSpeed;
    private int m_MaxHealth = MAX_HEALTH;

    public WorldText? NickMesh;

    public PlayerHealthbar? HealthBar;

    /// <summary>Marks the own ship: shown under the local participant's ship only.</summary>
    public SceneObject? OwnMarker;

    /// <summary>The participant's shape on the hull and beside the name, for telling players apart without colour.</summary>
    public SpriteRenderer? ShipBadge;
    public SpriteRenderer? LabelBadge;

    /// <summary>Effect template spawned where the ship dies; null for none.</summary>
    public string? DeathEffect;

    /// <summary>Effect template spawned where the ship enters the arena; null for none.</summary>
    public string? SpawnEffect;

    public TrailRenderer? Trail;

    /// <summary>Base top speed in world units per second.</summary>
    public float DefaultSpeed = 2f;

    public WeaponTemplate? DefaultWeapon;

    public readonly WeaponController Weapon = new();

    /// <summary>The weapon last equipped from a pickup in this life; null while the ship has only its default one.</summary>
    public WeaponTemplate? GivenWeapon { get; private set; }

    public readonly BonusController Bonuses = new();

    public float BonusDamage { get; set; } = 1f;

    public int Health { get; set; } = MAX_HEALTH;

    public float MaxSpeed { get; set; }

    public float BonusSpeed { get; set; }

    public float BladeSpeed { get; set; }

    public float BonusAmmo { get; set; } = 1f;

    public PlayerController? Controller { get; set; }

    /// <summary>Move stick offset in stick units.</summary>
    public Vector2 MoveInputDirection;

    /// <summary>Current velocity in world units per second.</summary>
    public Vector2 MoveDirection;

    /// <summary>Aim stick offset in stick units.</summary>
    public Vector2 AimDirection;

    /// <summary>Unit aim direction of the last shot attempt.</summary>
    public Vector2 AimDirectionNormalized = Vector2.UnitY;

    /// <summary>While true the ship takes no damage.</summary>
    public bool Invariable;

    /// <summary>The ship's trigger body; the code moves it by setting the object's position.</summary>
    public CircleCollider? RigidBody;

    public int MaxHealth => m_MaxHealth;

    public float CurrentSpeed => m_CurrentSpeed;

    /// <summary>The body's position on the arena plane.</summary>
    public Vector2 BodyPosition
    {
        get => Transform.Position2D;
        set => Transform.Position = new Vector3(value, 0f);
    }

    public IArenaHost? Host => m_Host ??= Scene.GetService<IArenaHost>();

    /// <summary>Readies the ship for a participant at a spawn point; returns the ship.</summary>
    public PlayerEntity Initialize(PlayerController controller, Vector2 pos)
    {
        Controller = controller;
        MoveDirection = Vector2.Zero;
        m_CurrentSpeed = 0f;
        ResetSync();
        Type = EntityType.PLAYER;
        RigidBody ??= GetComponent<CircleCollider>();
        if (RigidBody != null) RigidBody.Enabled = true;

        Bonuses.Reset();

        MaxSpeed = DefaultSpeed;
        BonusSpeed = 0f;
        BladeSpeed = 0f;
        BonusDamage = 1f;
        BonusAmmo = 1f;
        Transform.LocalScale = Vector3.One;
        Invariable = false;
        Health = m_MaxHealth = MAX_HEALTH;

        GivenWeapon = null;
        if (DefaultWeapon != null) Weapon.Initialize(DefaultWeapon);
        Bonuses.Initialize(this);

        ResetNick();
        ApplyColor(controller.GetColor());
        ShowMarks(controller);

        var host = Host;
        if (!controller.IsLocal) host?.SpawnFindingHelper(controller);
        if (SpawnEffect != null && host != null)
        {
            var effect = host.EffectsPool.Spawn(SpawnEffect, new Vector3(pos, 0f), Quaternion.Identity);
            TintParticles(effect, controller.GetColor(), keepAlpha: true);
        }

        Transform.Position = new Vector3(pos, 0f);
        PlaceLabels();
        return this;
    }

    /// <summary>Rebuilds the name label: the rank number, the rank icon and the nickname.</summary>
    public void ResetNick()
    {
        if (NickMesh == null) return;
        NickMesh.Text = string.Empty;
        var controller = Controller;
        if (controller == null || string.IsNullOrEmpty(controller.NickName)) return;
        // The name sits inside the label's own markup: as everywhere a name is shown, it must not open tags.
        NickMesh.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, NICK_FORMAT, Net.Messages.Nickname.Plain(controller.NickName), RankNumber(controller));
        // Nudging the character size makes the label lay itself out again.
        float size = NickMesh.CharacterSize;
        NickMesh.CharacterSize = 0.5f;
        NickMesh.CharacterSize = size;
    }

    /// <summary>The rank shown on the name label.</summary>
    public int RankNumber(PlayerController controller)
    {
        if (controller.IsBot) return controller.NickName.Length % 8 + 2;
        int rank;
        if (controller.IsLocal)
        {
            int score = Scene.GetService<Prefs>()?.GetInt("score", 0) ?? 0;
            rank = Math.Max(1, PlayerController.GetRank(Math.Max(0, score), true));
        }
        else
        {
            rank = controller.CustomProperties.TryGetValue("rank", out var v) && v is int r ? Math.Max(0, r) : 0;
        }
        return Math.Min(rank, PlayerController.PlayerRanks.Count);
    }

    /// <summary>Equips a picked-up weapon, its volleys scaled by the ammunition skill.</summary>
    public void SetWeapon(WeaponTemplate weapon)
    {
        GivenWeapon = weapon;
        Weapon.Initialize(weapon);
        Weapon.BulletsCounter = MathUtil.RoundToInt(Weapon.BulletsCounter * BonusAmmo);
    }

    public void RestoreHealth() => Health = m_MaxHealth;

    /// <summary>Offset of a muzzle of the current weapon, turned to the last aim direction.</summary>
    public Vector3 GetMuzzlePosition(int muzzleIndex)
    {
        var muzzles = Weapon.Template?.Muzzles;
        if (muzzles == null || (uint)muzzleIndex >= (uint)muzzles.Length) return Vector3.Zero;
        return TurnToAim(muzzles[muzzleIndex], new Vector3(AimDirectionNormalized, 0f));
    }

    /// <summary>A muzzle offset in the aim frame (x along the aim, y to its left) turned into the world.</summary>
    public static Vector3 TurnToAim(Vector3 muzzle, Vector3 aim)
        => new(muzzle.X * aim.X - muzzle.Y * aim.Y, muzzle.Y * aim.X + muzzle.X * aim.Y, 0f);

    /// <summary>Where this ship's sounds play: at the camera for the local participant's ship.</summary>
    public Vector3 GetAudioPosition()
    {
        if (Controller != null && Controller.IsLocal)
        {
            var camera = Scene.GetService<Camera>();
            if (camera != null) return camera.Transform.Position;
        }
        return Transform.Position;
    }

    private void ApplyColor(Color color)
    {
        if (NickMesh != null) NickMesh.Color = color;
        m_Sprites.Clear();
        SceneObject.GetComponentsInChildren(m_Sprites, includeInactive: true);
        for (int i = 0; i < m_Sprites.Count; i++) m_Sprites[i].SetTintKeepAlpha(color);
        if (Trail != null) Trail.Color = color;
    }

    /// <summary>The own-ship mark and the participant's shape, drawn over the participant colour.</summary>
    private void ShowMarks(PlayerController controller)
    {
        if (OwnMarker != null)
        {
            OwnMarker.SetActive(controller.IsLocal);
            m_Sprites.Clear();
            OwnMarker.GetComponentsInChildren(m_Sprites, includeInactive: true);
            foreach (var sprite in m_Sprites)
                sprite.Color = sprite.Shape == SpriteShape.Circle ? Color.White.WithAlpha(0.08f) : Color.White.WithAlpha(0.75f);
        }
        foreach (var badge in new[] { ShipBadge, LabelBadge })
        {
            if (badge == null) continue;
            ParticipantShape.Apply(badge, controller.ColorSlot);
            badge.Color = badge == ShipBadge ? Color.White.WithAlpha(0.95f) : controller.GetColor();
        }
    }

    /// <summary>Gives every particle system of an effect a colour, with or without its own alpha.</summary>
    protected void TintParticles(SceneObject effect, Color color, bool keepAlpha)
    {
        m_Particles.Clear();
        effect.GetComponentsInChildren(m_Particles, includeInactive: true);
        for (int i = 0; i < m_Particles.Count; i++)
        {
            if (keepAlpha) m_Particles[i].SetTintKeepAlpha(color);
            else m_Particles[i].StartColor = color;
        }
    }
}
