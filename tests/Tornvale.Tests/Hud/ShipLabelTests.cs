/*
 * Checks that ship name labels keep clear of one another and of the shot-down text. Two tests run
 * an offline game client: Pilot puts ships into the scene, one Step lets the layout run, and Box
 * then works out from camera and font where a label is drawn. A third test skips the scene and
 * gives plain rectangles to ShipLabelLayout.Place. The tests share ShipLabelLayout.Overlaps as
 * their measure of a collision.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Hud;

public class ShipLabelTests
{
    /// <summary>
    /// Links controller and ship both ways, as Initialize gives the ship its controller and
    /// p.Entity gives the controller its ship. The actor number is the key in Players, so two
    /// pilots in one client need different numbers or the second replaces the first.
    /// </summary>
    private static PlayerController Pilot(GameClient c, int actor, Vector2 at, string name, bool local = false)
    {
        var p = new PlayerController(name, actor, local, new PropertyTable());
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

    /// <summary>Where a label shows on the screen, measured apart from the layout: its projected centre and size.</summary>
    private static UiRect Box(GameClient c, PlayerEntity ship)
    {
        var camera = c.Scene.GetService<Camera>()!;
        var nick = ship.NickMesh!;
        var at = nick.Transform.Position;
        camera.WorldToScreen(at, c.Scene.Input.ScreenSize, out var p0);
        // Projects a second point one line height above the first; the distance between the two on
        // the screen is the line's height in pixels at the current camera. Abs keeps it positive
        // whichever way screen Y runs.
        camera.WorldToScreen(at + Vector3.UnitY * nick.LineHeight(nick.FontSize), c.Scene.Input.ScreenSize, out var p1);
        float h = MathF.Abs(p1.Y - p0.Y);
        var plain = new RichText();
        plain.Parse(nick.Text, nick.FontSize);
        // Inline quads have no letters to measure, so they count with their own size; the other
        // runs are measured as text at their own font size.
        float points = plain.Runs.Sum(r => r.Kind == RichTextRunKind.Quad ? r.Quad.Size : HeadlessTextMeasurer.Instance.MeasureWidth(plain.GetText(r), r.Size));
        // Turns the width from font units into pixels. With 60 points, a font size of 12 and h =
        // 24 this gives 60 × 24 / 12 / 1.2 = 100.
        float w = points * h / nick.FontSize / 1.2f;
        return new UiRect(p0.X - w / 2f, p0.Y - h / 2f, w, h);
    }

    public static TheoryData<string, Vector2[]> Crowds() => new()
    {
        { "four ships on one spot", [new(0f, 0f), new(0.1f, 0f), new(0f, 0.1f), new(-0.1f, 0.05f)] },
        { "a row side by side", [new(-0.6f, 0f), new(0f, 0f), new(0.6f, 0f), new(1.2f, 0.2f)] },
        { "a column", [new(0f, 0f), new(0.2f, 0.3f), new(-0.2f, 0.6f), new(0f, 0.9f)] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void NameLabelsNeverCoverEachOther(string crowd, Vector2[] at)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        // No battle is started here, so the test switches the battle elements on by itself.
        c.Main.BattleElements!.SetActive(true);
        // ToList matters: Select is lazy, so without it the ships would not exist before Step, and
        // each later pass would spawn them again. Actor numbers start at 1, and the first pilot is
        // the local one.
        var ships = at.Select((p, i) => Pilot(c, i + 1, p, "Wingmate" + i, local: i == 0).Entity!).ToList();
        c.Step();
        for (int i = 0; i < ships.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no label with itself: four ships give
            // six pairs.
            for (int j = i + 1; j < ships.Count; j++)
                Assert.False(ShipLabelLayout.Overlaps(Box(c, ships[i]), Box(c, ships[j])), $"{crowd}: labels {i} and {j} overlap");
        }
    }

    [Fact]
    public void ALabelGivesWayToTheShotDownByText()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Main.BattleElements!.SetActive(true);
        var me = Pilot(c, 1, Vector2.Zero, "Me", local: true);
        var other = Pilot(c, 2, new Vector2(0f, -0.9f), "Hunter");
        c.With(() => me.Entity!.Kill());
        c.With(() => c.Main.RespawnLabel!.Show(3, other));
        c.Step();
        var text = c.Main.RespawnLabel!.KilledByText!;
        // An empty text would take no width, and the overlap check below would then prove nothing.
        Assert.NotEqual("", text.Value);
        // The text's box can be wider than its words, so the width the words take is compared,
        // centred in the box.
        var rect = text.RectTransform.PixelRect;
        float w = text.PreferredWidth * text.RectTransform.Canvas!.ScaleFactor;
        var shown = new UiRect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - text.PreferredHeight) / 2f, w, text.PreferredHeight);
        Assert.False(ShipLabelLayout.Overlaps(Box(c, other.Entity!), shown));
    }

    /// <summary>
    /// Each row holds a box, its obstacles and the expected Y. An obstacle at Y 95 pushes a box of
    /// height 10 to 95 - 10 - GAP; one starting at X 60 leaves a box that ends at X 50 alone. With
    /// no obstacles the box stays at 100.
    /// </summary>
    public static TheoryData<UiRect, UiRect[], float> Places() => new()
    {
        { new UiRect(0f, 100f, 50f, 10f), [], 100f },
        { new UiRect(0f, 100f, 50f, 10f), [new UiRect(20f, 95f, 50f, 10f)], 95f - 10f - ShipLabelLayout.GAP },
        { new UiRect(0f, 100f, 50f, 10f), [new UiRect(60f, 100f, 50f, 10f)], 100f },
        // Two boxes stacked over it: it ends above both.
        { new UiRect(0f, 100f, 50f, 10f), [new UiRect(0f, 100f, 50f, 10f), new UiRect(0f, 88f, 50f, 10f)], 88f - 10f - ShipLabelLayout.GAP },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ABoxMovesUpUntilItIsClear(UiRect box, UiRect[] others, float y)
    {
        var placed = ShipLabelLayout.Place(box, others);
        Assert.Equal(y, placed.Y, 3);
        Assert.All(others, o => Assert.False(ShipLabelLayout.Overlaps(placed, o)));
    }
}
