/*
 * Checks the rules of the bot brain and the list of nicknames. The rule tests place a bot with a
 * chosen ship id and either read one calculated value or call UpdateAi once and look at the inputs
 * it left on the ship. One test installs the brain in the host instead, so that the ticks drive it
 * up to real hits. The nickname tests load a list into BotController, which keeps it in static
 * members, and draw from it.
 */
using System.Numerics;
using System.Text;
using Tornvale.Combat;

namespace Tornvale.Tests.Combat;

/// <summary>The bot brain's rules and the packaged nickname list.</summary>
public class BotAiTests
{
    /// <summary>
    /// The id is overwritten after spawning because the aim error and the close range are derived
    /// from it.
    /// </summary>
    private static PlayerEntity Bot(Arena arena, int actor, short id, float x = 0f, float y = 0f)
    {
        var ship = arena.Ship(arena.Player(actor, bot: true), x, y);
        ship.Id = id;
        return ship;
    }

    /// <summary>
    /// With ship id 7, actor 5 misses by (-0.5, -1.5) and actor 8 by a tenth of that. Halving the
    /// damage bonus makes the error 1.5 times as large, not twice: -0.75 instead of -0.5.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, -0.5f, -1.5f)]
    [InlineData(8, 1f, -0.05f, -0.15f)]   // one bot in four aims ten times better
    [InlineData(5, 0.5f, -0.75f, -2.25f)] // the division never enlarges the error
    public void The_personal_aim_error_comes_from_the_ship_id_and_the_actor_number(int actor, float damage, float x, float y)
    {
        var arena = new Arena();
        var bot = Bot(arena, actor, 7);
        bot.BonusDamage = damage;
        var offset = BotController.PersonalOffset(bot);
        Assert.Equal(x, offset.X, 4);
        Assert.Equal(y, offset.Y, 4);
    }

    /// <summary>
    /// Both rows fit 6 plus a tenth for each step of the id, starting over at 30: 29 gives 6 + 2.9
    /// = 8.9, and 30 gives 6 again.
    /// </summary>
    [Theory]
    [InlineData(29, 8.9f)]
    [InlineData(30, 6f)]
    public void Close_range_depends_on_the_targets_id(short id, float threshold)
    {
        var arena = new Arena();
        Assert.Equal(threshold, BotController.CloseRange(Bot(arena, -102, id)), 4);
    }

    /// <summary>
    /// The limit itself is outside: at exactly 5 units the pickup is ignored.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5f, false)]
    public void A_pickup_closer_than_five_units_pulls_the_bot(float distance, bool pulled)
    {
        var arena = new Arena();
        var bot = Bot(arena, -102, 3);
        arena.Ship(arena.Player(2), 0f, 20f);
        arena.Host.SpawnBonus(arena.Content.Bonuses[0], new Vector2(distance, 0f));
        BotController.UpdateAi(bot);
        // Its far target lies up and, shifted by its aim error, a little to the left; only the pickup pushes it right.
        Assert.Equal(pulled, bot.MoveInputDirection.X > 0f);
    }

    [Fact]
    public void Alone_the_bot_holds_fire_and_with_a_target_it_aims_and_shoots()
    {
        var arena = new Arena();
        arena.Host.BotBrain = BotController.UpdateAi;
        var bot = Bot(arena, -102, 3, -6f, 0f);
        // A strong aim is set first, so that the zero below shows the brain cleared it and did not
        // just leave it alone.
        bot.AimDirection = new Vector2(40f, 0f);
        BotController.UpdateAi(bot);
        Assert.Equal(Vector2.Zero, bot.AimDirection);

        var target = arena.Ship(arena.Player(2), 6f, 0f);
        arena.Run(1f);
        Assert.True(bot.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR);
        Assert.True(bot.AimDirection.X > 0f);
        Assert.True(bot.BodyPosition.X > -6f, "it closes in");
        // One second is enough to see it aim and approach. The further eight give its shots time
        // to arrive in spite of the aim error.
        arena.Run(8f);
        Assert.NotEmpty(arena.Reports);
        Assert.All(arena.Reports, r => Assert.Same(target.Controller, r.Target));
    }

    [Fact]
    public void Nicknames_come_from_every_nick_element_and_each_is_drawn_once()
    {
        var arena = new Arena();
        using var _ = arena.Test.Enter();
        // Three names pass: Ash, the nested Birch with its extra attribute, and Cedar. "No" sits
        // in another element, "Xy" has two letters, the long one has seventeen characters, and the
        // last is blank.
        const string xml = "<bots><nick value=\"Ash\"/><group><nick value=\"Birch\" other=\"x\"/></group><name value=\"No\"/><nick value=\"Cedar\"/>"
            + "<nick value=\"Xy\"/><nick value=\"SeventeenLetters1\"/><nick value=\"  \"/></bots>"; // names the rule refuses are skipped
        BotController.LoadNicknames(new MemoryStream(Encoding.UTF8.GetBytes(xml)));
        Assert.Equal(["Ash", "Birch", "Cedar"], BotController.Nicknames);
        var drawn = new[] { BotController.GetRandomNickname(), BotController.GetRandomNickname(), BotController.GetRandomNickname() };
        // The order of drawing is not fixed, so the names are sorted before comparing.
        Assert.Equal(["Ash", "Birch", "Cedar"], drawn.Order());
        Assert.Empty(BotController.AvailableNicknames);
        Assert.False(string.IsNullOrEmpty(BotController.GetRandomNickname())); // all given out: still a name
        BotController.ResetAvailableNicknames();
        Assert.Equal(3, BotController.AvailableNicknames.Count);
    }

    [Fact]
    public void The_packaged_list_loads_and_a_document_type_declaration_is_refused()
    {
        var arena = new Arena();
        using var _ = arena.Test.Enter();
        BotController.LoadNicknamesFromXml();
        Assert.True(BotController.Nicknames.Count >= 16);
        Assert.Equal(BotController.Nicknames.Count, BotController.Nicknames.Distinct().Count());
        // If document types were processed, the entity would expand into a nickname. The parser
        // has to throw instead.
        const string hostile = "<!DOCTYPE b [<!ENTITY x \"boom\">]><b><nick value=\"&x;\"/></b>";
        Assert.Throws<System.Xml.XmlException>(() => BotNicknames.Parse(new MemoryStream(Encoding.UTF8.GetBytes(hostile))));
    }
}
