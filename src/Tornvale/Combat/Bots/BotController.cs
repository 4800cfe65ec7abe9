using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// The bots' brain and their nicknames. The brain is a short reactive rule set, run on the master for every
/// bot ship each frame: it writes the two stick vectors, and the ship's own movement and firing do the rest.
/// The nickname lists belong to the scene ticked on this thread.
/// </summary>
public static class BotController
{
    public const string NICKNAMES_XML_FILE_NAME = "BotNicknames";
    public const float FULL_STICK = 45f;
    public const float PICKUP_REACH_SQR = 25f;

    private static BotNicknames State
    {
        get
        {
            var scene = Scene.RequireCurrent(nameof(BotController));
            var state = scene.GetService<BotNicknames>();
            if (state == null)
            {
                state = new BotNicknames();
                scene.SetService(state);
            }
            return state;
        }
    }

    public static IReadOnlyList<string> Nicknames => State.Nicknames;

    public static IReadOnlyList<string> AvailableNicknames => State.AvailableNicknames;

    /// <summary>Reads the packaged list; a missing or damaged resource leaves the list empty and says so.</summary>
    public static void LoadNicknamesFromXml()
    {
        var state = State;
        state.Nicknames.Clear();
        string resource = "Tornvale.Resources." + NICKNAMES_XML_FILE_NAME + ".xml";
        try
        {
            using var stream = typeof(BotController).Assembly.GetManifestResourceStream(resource);
            if (stream == null) Scene.Current?.Log.Warning("BotController: no " + NICKNAMES_XML_FILE_NAME + " resource");
            else state.Nicknames.AddRange(BotNicknames.Parse(stream));
        }
        catch (System.Xml.XmlException ex)
        {
            Scene.Current?.Log.Warning("BotController: " + NICKNAMES_XML_FILE_NAME + " is damaged: " + ex.Message);
        }
        ResetAvailableNicknames();
    }

    /// <summary>Replaces the list with names read from a document (tests, other packagings).</summary>
    public static void LoadNicknames(Stream xml)
    {
        var state = State;
        state.Nicknames.Clear();
        state.Nicknames.AddRange(BotNicknames.Parse(xml));
        ResetAvailableNicknames();
    }

    public static void ResetAvailableNicknames()
    {
        var state = State;
        state.AvailableNicknames.Clear();
        state.AvailableNicknames.AddRange(state.Nicknames);
    }

    /// <summary>One unused name at random; when all are given out, a numbered pilot name so the room still fills.</summary>
    public static string GetRandomNickname()
    {
        var state = State;
        var scene = Scene.Current!;
        var list = state.AvailableNicknames;
        if (list.Count == 0) return "Pilot " + scene.Random.Next(100, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int i = scene.Random.Next(list.Count);
        string name = list[i];
        list.RemoveAt(i);
        return name;
    }

    /// <summary>The bot's fixed aim error, from its ship's id and its actor number.</summary>
    public static Vector2 PersonalOffset(PlayerEntity bot)
    {
        int e = bot.Id;
        var offset = new Vector2(e % 20 - 10, 3 * e % 20 - 10) * 0.25f;
        offset /= MathF.Max(1f, 1.5f * bot.BonusDamage);
        int actor = bot.Controller?.ActorNumber ?? 0;
        if (Math.Abs(actor) % 4 == 0) offset *= 0.1f;
        return offset;
    }

    /// <summary>Squared distance under which the bot flies past its target instead of at it.</summary>
    public static float CloseRange(PlayerEntity target) => target.Id % 30 / 10f + 6f;

    /// <summary>One decision for one bot ship: writes its move and aim sticks.</summary>
    public static void UpdateAi(PlayerEntity bot)
    {
        var host = bot.Host;
        if (host == null) return;
        var random = bot.Scene.Random;
        var self = bot.BodyPosition;
        var offset = PersonalOffset(bot);

        bool seeking = false;
        var pickup = Nearest(host.BonusPool, self);
        if (pickup != null && Vector2.DistanceSquared(pickup.Transform.Position2D, self) < PICKUP_REACH_SQR)
        {
            bot.MoveInputDirection = Vector2.Lerp(bot.MoveInputDirection, Unit(pickup.Transform.Position2D - self) * FULL_STICK, R(random) * 0.2f + 0.1f);
            seeking = true;
        }

        var target = NearestShip(host, bot);
        if (target == null)
        {
            bot.MoveInputDirection = Vector2.Lerp(bot.MoveInputDirection, Unit(offset - self) * 50f, R(random) * 0.2f + 0.1f);
            bot.AimDirection = Vector2.Zero;
            return;
        }

        var tpos = target.BodyPosition;
        var goal = bot.Bonuses.Contains(BonusController.BonusType.Blade) ? tpos : tpos + offset;
        var move = Unit(goal - self);
        var toTarget = tpos - self;
        if (toTarget.LengthSquared() < CloseRange(target))
        {
            if (!seeking)
            {
                if (bot.MoveDirection != Vector2.Zero) bot.MoveInputDirection = Unit(bot.MoveDirection) * FULL_STICK;
                else bot.MoveInputDirection = Unit(RandomInDisc(random)) * FULL_STICK;
            }
            float w = (bot.Controller?.ActorNumber ?? 0) % 2 != 0 ? 1f : 0f;
            float t = bot.Scene.Clock.Time;
            float angle = MathF.Atan2(toTarget.Y, toTarget.X) + MathF.Sin(4f * t) * MathF.Cos(3f * t) * 0.5f * w;
            bot.AimDirection = Vector2.Lerp(bot.AimDirection, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * FULL_STICK, R(random) * 0.2f + 0.01f);
            return;
        }
        if (!seeking) bot.MoveInputDirection = Vector2.Lerp(bot.MoveInputDirection, move * FULL_STICK, R(random) * 0.1f + 0.01f);
        bot.AimDirection = Vector2.Lerp(bot.AimDirection, move * FULL_STICK, R(random) * 0.1f + 0.01f);
    }

    private static float R(Random random) => (float)random.NextDouble();

    private static Vector2 Unit(Vector2 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector2.Zero : v / len;
    }

    private static Vector2 RandomInDisc(Random random)
    {
        while (true)
        {
            var p = new Vector2(R(random) * 2f - 1f, R(random) * 2f - 1f);
            if (p.LengthSquared() <= 1f && p.LengthSquared() > 0f) return p;
        }
    }

    /// <summary>The nearest pickup lying in the arena; power-up effects share the pool and are skipped.</summary>
    private static BonusEntity? Nearest(ObjectPool pool, Vector2 from)
    {
        BonusEntity? best = null;
        float bestD = float.MaxValue;
        var spawned = pool.Spawned;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (!spawned[i].ActiveInHierarchy || spawned[i].GetComponent<BonusEntity>() is not { } b) continue;
            float d = Vector2.DistanceSquared(b.Transform.Position2D, from);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private static PlayerEntity? NearestShip(IArenaHost host, PlayerEntity bot)
    {
        PlayerEntity? best = null;
        float bestD = float.MaxValue;
        var self = bot.BodyPosition;
        foreach (var player in host.Players.Values)
        {
            var ship = player.Entity;
            if (ship == null || ship == bot) continue;
            float d = Vector2.DistanceSquared(ship.BodyPosition, self);
            if (d < bestD) { bestD = d; best = ship; }
        }
        return best;
    }
}
