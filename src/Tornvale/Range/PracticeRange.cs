using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Range;

/// <summary>
/// A practice range without network: the local ship among a few armed target ships that patrol and
/// shoot back, and a pack of drones that chase it. Q and E cycle the local weapon, whose rocket homes
/// on the drones. In a demo run the local ship flies and fires by itself.
/// </summary>
public sealed class PracticeRange : Component
{
    public const float RESPAWN_DELAY = 2f;
    public const float RANGE_RADIUS = 12f;
    public const float POST_DISTANCE = 5.5f;

    /// <summary>Targets hit at half strength, so four of them on one pilot stay a practice.</summary>
    public const float TARGET_DAMAGE = 0.5f;

    private static readonly string[] s_TargetNames = ["Kestrel", "Vexa", "Orbit", "Lumen"];

    private readonly List<(PlayerController Player, float Due)> m_Respawns = [];
    private readonly Dictionary<PlayerController, WeaponTemplate> m_Armament = [];
    private readonly Dictionary<PlayerController, Vector2> m_Posts = [];
    private readonly List<WeaponTemplate> m_LocalWeapons = [];
    private RangeHost? m_Host;
    private RangePilot? m_Pilot;
    private int m_LocalWeapon;

    public bool Demo { get; private set; }

    public RangeHost Host => m_Host ?? throw new InvalidOperationException("The range is not built.");

    public PlayerController? Local { get; private set; }

    public RangeDrones? Drones { get; private set; }

    /// <summary>Builds the range into an empty scene: camera, backdrop, host, the local ship, its targets and the drones.</summary>
    public static PracticeRange Build(Scene scene, bool demo, string nickname = "Pilot")
    {
        var host = RangeHost.Register(scene);

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.AddComponent<Camera>();
        var rig = cameraObj.AddComponent<RangeCamera>();
        scene.CreateObject("Background").AddComponent<ScrollingBackground>().FollowCamera = true;
        var ring = scene.CreateObject("RangeRing").AddComponent<RingRenderer>();
        ring.Radius = RANGE_RADIUS;
        ring.Width = 0.12f;
        ring.Color = Color.FromBytes(90, 160, 255, 140);
        ring.FillColor = Color.FromBytes(20, 40, 90, 40);

        // Added before any ship, so a demo pilot writes the sticks before the local ship reads them.
        var range = scene.CreateObject("PracticeRange").AddComponent<PracticeRange>();
        range.Setup(host, demo, nickname);
        scene.CreateObject("RangePickups").AddComponent<RangePickups>().Setup(host);
        range.Drones = scene.CreateObject("RangeDrones").AddComponent<RangeDrones>();
        range.Drones.Setup(host);
        rig.SnapTo(Vector3.Zero);
        range.BuildHud(scene);
        return range;
    }

    /// <summary>Set when the player chose to leave the range; the host then quits.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The battle's own ship panel and its Esc question, over the range.</summary>
    private void BuildHud(Scene scene)
    {
        var text = scene.GetService<LocalizationTable>();
        if (text == null)
        {
            text = Core.GameText.Load(scene, scene.GetService<Prefs>()?.GetString(GameRoot.LANGUAGE_PREF, ""), System.Globalization.CultureInfo.CurrentUICulture);
            scene.SetService(text);
        }
        if (scene.FindObjectOfType<UiEventSystem>() == null) scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        scene.CreateObject("ShipLabels").AddComponent<Hud.ShipLabelLayout>();
        var canvas = Hud.MenuStyle.Screen(scene, "RangeHud", 5, visible: true);
        Hud.ShipHudView.Build(canvas, text, () => Local?.Entity);
        var dialog = Hud.LeaveDialog.Build(scene, text);
        dialog.Leave = () => QuitRequested = true;
        Hud.MenuStyle.Action(canvas, "Menu", text.Get("battle/menu"), dialog.cb_Ask, 150f, 44f, 19f, Hud.MenuStyle.QUIET)
            .Anchors(0f, 0f).At(24f, 24f);
    }

    private void Setup(RangeHost host, bool demo, string nickname)
    {
        m_Host = host;
        Demo = demo;
        var content = host.Content;
        m_LocalWeapons.Add(content.DefaultGun);
        foreach (var weapon in content.PickupWeapons) m_LocalWeapons.Add(host.RangeWeapon(weapon));
        m_Pilot = new RangePilot();
        host.BotBrain = m_Pilot.Fly;
        host.Killed += OnKilled;

        var local = new PlayerController(nickname, 1, true, new PropertyTable { { "key", content.Skins[0].Key }, { "rank", 1 } });
        Local = local;
        m_Pilot.Quarry = local;
        AddParticipant(local, Vector2.Zero, null);
        var weapons = content.PickupWeapons;
        for (int i = 0; i < s_TargetNames.Length; i++)
        {
            // Ids from -102 on: -101 would share the local player's colour.
            var bot = new PlayerController(s_TargetNames[i], -102 - i, false, new PropertyTable { { "key", content.Skins[(i + 1) % content.Skins.Count].Key } })
            {
                IsBot = true,
            };
            float angle = MathF.PI / 2f + i * MathF.Tau / s_TargetNames.Length + 0.4f;
            AddParticipant(bot, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * POST_DISTANCE, weapons[(i + 2) % weapons.Count]);
        }
    }

    private void AddParticipant(PlayerController player, Vector2 post, WeaponTemplate? weapon)
    {
        Host.AddPlayer(player);
        m_Posts[player] = post;
        m_Pilot!.SetPost(player, post);
        if (weapon != null) m_Armament[player] = weapon;
        Spawn(player);
    }

    private void Spawn(PlayerController player)
    {
        var ship = Host.Spawn(player, m_Posts[player]);
        if (m_Armament.TryGetValue(player, out var weapon))
        {
            ship.SetWeapon(weapon);
            ship.BonusDamage = TARGET_DAMAGE;
        }
        else if (player.IsLocal && m_LocalWeapon > 0) ship.SetWeapon(m_LocalWeapons[m_LocalWeapon]);
    }

    private void OnKilled(PlayerController victim, PlayerController? attacker) => m_Respawns.Add((victim, Scene.Clock.Time + RESPAWN_DELAY));

    protected override void Update()
    {
        if (m_Host == null) return;
        float now = Scene.Clock.Time;
        for (int i = m_Respawns.Count - 1; i >= 0; i--)
        {
            if (m_Respawns[i].Due > now) continue;
            var player = m_Respawns[i].Player;
            m_Respawns.RemoveAt(i);
            if (player.Entity == null) Spawn(player);
        }

        var ship = Local?.Entity;
        if (ship == null) return;
        if (Demo) m_Pilot!.FlyByInput(ship, Scene.Input);
        else if (Scene.Input.GetKeyDown(Key.E)) CycleWeapon(ship, 1);
        else if (Scene.Input.GetKeyDown(Key.Q)) CycleWeapon(ship, -1);

        // Targets keep their weapon: a spent one is handed out again.
        foreach (var (player, weapon) in m_Armament)
        {
            var target = player.Entity;
            if (target != null && target.Weapon.Template == target.DefaultWeapon) target.SetWeapon(weapon);
        }
    }

    private void CycleWeapon(PlayerEntity ship, int step)
    {
        m_LocalWeapon = (m_LocalWeapon + step + m_LocalWeapons.Count) % m_LocalWeapons.Count;
        var weapon = m_LocalWeapons[m_LocalWeapon];
        if (m_LocalWeapon == 0) ship.Weapon.Initialize(weapon);
        else ship.SetWeapon(weapon);
        Scene.Log.Info("Range: weapon " + weapon.Name);
    }
}
