/*
 * Puts messages and ships straight into a client's scene, without a match, and then counts frames
 * of 0.02 s, so every duration checked is a number of steps. InBattleHud switches the battle
 * display on, and Pilot adds ships for the tests about arrows and aiming. Work that changes the
 * game goes through With, which makes the client's scene current; Step then lets time pass before
 * the result is read. Checks made without a Step in between cover what a call does at once.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Hud;

/// <summary>The battle's announcements and aids on one offline client with a manual clock.</summary>
public class AnnouncementTests
{
    /// <summary>
    /// Activates the battle elements directly and runs one frame, so that they have been updated
    /// once before a test uses them. The advisor, for one, takes no messages while it is inactive.
    /// </summary>
    private static GameClient InBattleHud()
    {
        var c = new GameClient(GameClient.OFFLINE);
        c.Main.BattleElements!.SetActive(true);
        c.Step();
        return c;
    }

    /// <summary>
    /// Registers a pilot and gives it a ship, linked both ways: Initialize tells the ship its
    /// player, and Entity tells the player its ship. A local pilot becomes the controlled player
    /// only after that, when its ship is in place. The actor number is the key in Players, so using
    /// one twice replaces the earlier pilot there.
    /// </summary>
    private static PlayerController Pilot(GameClient c, int actor, Vector2 at, bool local = false)
    {
        var p = new PlayerController("Pilot" + actor, actor, local, new PropertyTable());
        c.With(() =>
        {
            c.Main.Players[actor] = p;
            var ship = c.Main.PlayersPool!.Spawn<PlayerEntity>(c.Main.PlayerSkins[0].Skin!, new Vector3(at, 0f), Quaternion.Identity);
            ship.Initialize(p, at);
            p.Entity = ship;
            if (local) c.Main.SetControlledPlayer(p);
        });
        return p;
    }

    [Fact]
    public void ThreeAdvisorLinesAddedTogetherShareTheirTime()
    {
        using var c = InBattleHud();
        var advisor = c.Main.BattleAdvisorLabel!;
        c.With(() =>
        {
            advisor.AddMessage("{0} one", "A", Color.Red);
            advisor.AddMessage("{0} two", "B", Color.Red);
            advisor.AddMessage("{0} three", "C", Color.Red);
            advisor.AddMessage("{0} dropped", "", Color.Red); // no nickname, no line
        });
        Assert.Equal(3, advisor.QueueLength);
        var removedAt = new List<double>();
        int left = 3;
        // Notes the time of each frame in which the queue shrinks. The 400 frames are 8 s, more
        // than the 5.2 s three lines need, so a stuck queue fails the count below and does not
        // hang the test.
        for (int frame = 1; frame <= 400 && left > 0; frame++)
        {
            c.Step();
            if (advisor.QueueLength == left) continue;
            left = advisor.QueueLength;
            removedAt.Add(frame * 0.02);
        }
        Assert.Equal(3, removedAt.Count);
        // The lines leave at about 1.6, 3.2 and 5.2 s: the last has nobody waiting behind it and
        // stays longer. The tolerance of 0.08 s is four frames.
        Assert.Equal(1.6, removedAt[0], 0.08);
        Assert.Equal(1.6, removedAt[1] - removedAt[0], 0.08);
        Assert.Equal(2.0, removedAt[2] - removedAt[1], 0.08);
        Assert.Contains("<color=#", advisor.TextLabel!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInactiveAdvisorQueuesNothing()
    {
        // InBattleHud is not used here, so the test leaves the battle elements as the client built
        // them.
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.BattleAdvisorLabel!.AddMessage("{0}", "A"));
        Assert.Equal(0, c.Main.BattleAdvisorLabel!.QueueLength);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRespawnCountdownCountsThreeTwoOneAndClears(bool withKiller)
    {
        using var c = InBattleHud();
        var label = c.Main.RespawnLabel!;
        var killer = withKiller ? new PlayerController("Ace", 3, false, new PropertyTable()) : null;
        c.With(() => label.Show(3, killer));
        Assert.Equal(withKiller ? c.Main.Text.Format("battle/killedby", "Ace", killer!.GetColorStr()) : "", label.KilledByText!.Value);
        // Keeps a text only when it differs from the one before. Reading ahead of Step catches the
        // first "3", and 200 frames are 4 s, a second more than the countdown, so the cleared text
        // is seen too.
        var seen = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            string v = label.RespawnText!.Value;
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
            c.Step();
        }
        Assert.Equal(new[] { "3", "2", "1", "" }.Select(n => n.Length == 0 ? "" : c.Main.Text.Format("battle/respawn", n)), seen);
        Assert.Equal("", label.KilledByText.Value);
    }

    [Fact]
    public void TheLogStacksOldestFirstAndMovesUpWhenALineGoes()
    {
        using var c = InBattleHud();
        var log = c.Main.BattleTypes[0].BattleMessagesController!;
        log.SceneObject.SetActive(true);
        // The fifth line comes 2 s after the first and the loop ends at 2.5 s, within the 5 s a
        // line lives, so all five are up together.
        for (int i = 0; i < 5; i++)
        {
            c.With(() => log.Show("line " + i));
            for (int f = 0; f < 25; f++) c.Step(); // 0.5 s apart
        }
        // Turns a line's position into a row number: its distance from the log's own Y divided by
        // the line height, so 0 is the first row and 4 the fifth. Inactive messages are skipped,
        // as they are not on show.
        float Row(string text)
        {
            var rt = log.Messages.First(m => m.SceneObject.ActiveSelf && m.Value == text).GetComponent<RectTransform>()!;
            return (rt.Rect.Y - log.GetComponent<RectTransform>()!.Rect.Y) / rt.Rect.Height;
        }
        Assert.Equal(["line 0", "line 1", "line 2", "line 3", "line 4"], log.Lines);
        Assert.Equal(0f, Row("line 0"), 3);
        Assert.Equal(4f, Row("line 4"), 3);
        // The oldest goes 5 s after it came; within 250 ms the others move up a row.
        while (log.Messages.Any(m => m.SceneObject.ActiveSelf && m.Value == "line 0")) c.Step();
        for (int f = 0; f < 13; f++) c.Step();
        Assert.Equal(0f, Row("line 1"), 3);
        Assert.Equal(3f, Row("line 4"), 3);
    }

    [Fact]
    public void ALogThatIsFullLetsItsOldestLineGo()
    {
        using var c = InBattleHud();
        var log = c.Main.BattleTypes[0].BattleMessagesController!;
        for (int i = 0; i < log.Capacity + 2; i++) c.With(() => log.Show("line " + i));
        Assert.Equal(log.Capacity, log.Lines.Count);
        Assert.Equal("line 2", log.Lines[0]);
    }

    [Theory]
    [InlineData(7f, 0.25f)]
    [InlineData(12f, 1f)]
    [InlineData(5f, 0f)]
    public void AnArrowFadesInWithDistance(float distance, float alpha)
    {
        using var c = InBattleHud();
        Pilot(c, 1, Vector2.Zero, local: true);
        var other = Pilot(c, 2, new Vector2(0f, distance));
        // The arrow exists even at distance 5, where it is invisible: distance changes its alpha,
        // not whether it is there.
        var arrow = Assert.Single(c.Main.HelperController!.FindingHelpers);
        Assert.Same(other, arrow.Owner);
        c.Step();
        Assert.Equal(alpha, arrow.Alpha, 3);
        // Up in the world is up on the screen, at the screen's top edge.
        Assert.Equal(0f, arrow.LocalPosition.X, 1);
        // 360 is half the screen's height. Y grows downward on the screen and upward in the world,
        // hence the minus sign.
        Assert.Equal(-(360f - FindingHelper.EDGE_MARGIN), arrow.LocalPosition.Y, 1);
    }

    [Fact]
    public void AShipInSightHasNoArrow()
    {
        using var c = InBattleHud();
        Pilot(c, 1, Vector2.Zero, local: true);
        Pilot(c, 2, new Vector2(0f, 14f));
        var arrow = c.Main.HelperController!.FindingHelpers[0];
        c.Step();
        Assert.Equal(1f, arrow.Alpha, 3);
        // A wide enough view brings the ship on the screen.
        c.Scene.GetService<Camera>()!.FieldOfView = 150f;
        c.Step();
        // The distance is still 14, which gave full alpha a moment ago, so only being in view can
        // have hidden the arrow.
        Assert.Equal(0f, arrow.Alpha, 3);
    }

    /// <summary>
    /// Each direction is stretched until one component meets its limit, 600 sideways or 330 up and
    /// down. The diagonal meets 330 first; (-3, 1) meets -600 when Y is only 200.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Edges() => new()
    {
        { new Vector2(1f, 0f), new Vector2(600f, 0f) },
        { new Vector2(0f, -1f), new Vector2(0f, -330f) },
        { Vector2.Normalize(new Vector2(1f, 1f)), new Vector2(330f, 330f) },
        { Vector2.Normalize(new Vector2(-3f, 1f)), new Vector2(-600f, 200f) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void AnArrowSitsWhereTheLineToItsShipLeavesTheScreen(Vector2 direction, Vector2 expected)
    {
        var at = FindingHelper.EdgePoint(direction, new Vector2(600f, 330f));
        Assert.Equal(expected.X, at.X, 2);
        Assert.Equal(expected.Y, at.Y, 2);
    }

    [Fact]
    public void ArrowsHoldStillWhileTheOwnShipIsDeadAndGoWithTheirShip()
    {
        using var c = InBattleHud();
        var me = Pilot(c, 1, Vector2.Zero, local: true);
        var other = Pilot(c, 2, new Vector2(12f, 0f));
        var arrow = c.Main.HelperController!.FindingHelpers[0];
        c.Step();
        c.With(() => me.Entity!.Kill());
        c.With(() => other.Entity!.BodyPosition = new Vector2(0f, 7f));
        c.Step();
        // An arrow that still followed the other ship, now 7 above, would have an alpha of 0.25
        // and sit at the top edge; it keeps the values from before the death.
        Assert.Equal(1f, arrow.Alpha, 3);
        Assert.Equal(640f - FindingHelper.EDGE_MARGIN, arrow.LocalPosition.X, 1);
        Assert.Equal(0f, arrow.LocalPosition.Y, 1);
        c.With(() => other.Entity!.Kill());
        // The arrow is removed by the kill itself, with no frame in between.
        Assert.Empty(c.Main.HelperController.FindingHelpers);
    }

    [Fact]
    public void ALightTouchOfTheAimStickShowsTheAimingArrowWithoutFiring()
    {
        using var c = InBattleHud();
        var me = Pilot(c, 1, Vector2.Zero, local: true);
        var ship = me.Entity!;
        var helper = ship.SceneObject.GetComponentInChildren<AimingHelper>()!;
        ship.AimDirection = new Vector2(5f, 0f); // a light touch, well below firing
        // 20 frames are 0.4 s, enough for the aids to fade in fully; the same time is given for
        // fading out below.
        for (int i = 0; i < 20; i++) c.Step();
        Assert.Equal(1f, helper.AimingArrow!.Color.A, 3);
        Assert.Equal(1f, helper.AimingCircle!.Color.A, 3);
        var arrowAt = helper.AimingArrow.Transform.Position - ship.Transform.Position;
        // The aim points along X, so the arrow's whole distance from the ship is in X.
        Assert.Equal(helper.ArrowRadius, arrowAt.X, 3);
        Assert.Empty(c.Main.BulletPool!.Spawned);
        ship.AimDirection = Vector2.Zero;
        for (int i = 0; i < 20; i++) c.Step();
        Assert.Equal(0f, helper.AimingArrow.Color.A, 3);
    }

    [Fact]
    public void TheKillTitleNamesTheVictimInItsColourAndEnds()
    {
        using var c = InBattleHud();
        var label = c.Main.KillInfoLabel!;
        c.With(() => label.Show("Victim", new Color(1f, 0f, 0f, 1f)));
        for (int i = 0; i < 15; i++) c.Step();
        // The colour goes into the text as red, green, blue and alpha in hex, so opaque red is
        // #FF0000FF.
        Assert.Equal(c.Main.Text.Format("battle/message_you_killed", "#FF0000FF", "Victim"), label.Label!.Value);
        for (int i = 0; i < 50; i++) c.Step();
        Assert.Equal(0f, label.Label.Alpha, 3);
        c.With(() => label.Show("", Color.Red));
        // An empty name starts no new title, so Delta is still 0 right after the call.
        Assert.Equal(0f, label.Delta);
    }

    [Fact]
    public void ALikeIconRisesInTheRatersColourAndGoesAfterFiveSeconds()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Main.BattleFinishElements!.SetActive(true);
        var rater = new PlayerController("Fan", 2, false, new PropertyTable());
        var icon = c.With(() => BattleLikeSpawner.Spawn(c.Main, rater, like: true))!;
        var pool = c.Main.BattleLikeDislikePool!;
        var start = icon.GetComponent<RectTransform>()!.AnchoredPosition;
        // The icon is opaque whatever alpha the rater's colour has.
        Assert.Equal(rater.GetColor() with { A = 1f }, icon.GetComponent<Image>()!.Color);
        // 245 frames are 4.9 s and the ten more below make 5.1 s, so the two pool checks enclose
        // the five-second mark.
        for (int i = 0; i < 245; i++) c.Step();
        Assert.True(pool.IsSpawned(icon.SceneObject));
        Assert.True(icon.GetComponent<RectTransform>()!.AnchoredPosition.Y < start.Y - 500f); // it rose
        for (int i = 0; i < 10; i++) c.Step();
        Assert.False(pool.IsSpawned(icon.SceneObject));
    }
}
