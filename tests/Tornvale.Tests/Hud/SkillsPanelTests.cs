/*
 * Tests the skills panel apart from the game: its experience counters, progress bar, slide in and
 * out, and the skill buttons reached by number key or focus. Fixture builds the panel on a bare
 * scene and initializes it, and time passes only when a test steps the clock. Most tests set a
 * target, run part of the animation to see a value in between, then run past its end to see the
 * exact target. Value animations take about one second, the slide a quarter of one.
 */
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Tests.Hud;

public class SkillsPanelTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    private const double FRAME = 0.02;

    /// <summary>The panel as the battle frame builds it, on a plain scene with a manual clock.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The order counts: the localization service is in the scene before the panel is built,
        /// and Initialize runs last, on the finished panel. Test and Pressed are ready here because
        /// property initializers run before the constructor body.
        /// </summary>
        public Fixture()
        {
            var text = new LocalizationTable(Test.Scene.Log);
            // A tab parts the key from its text. The table holds the level term alone, which the
            // "Level 1" and "Level 12" checks depend on.
            text.Load("English", new StringReader("mode/practice/level\tLevel {0}\n"));
            Test.Scene.SetService(text);
            Events = Test.Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = UiFactory.Canvas(Test.Scene, "Hud");
            // The lambda's own parameter i is captured, so each action keeps its own index and
            // adds it to Pressed when its button fires.
            Action[] skills = [.. Enumerable.Range(0, 4).Select(i => (Action)(() => Pressed.Add(i)))];
            Panel = SkillsPanelView.BuildPanel(canvas, text, skills);
            Panel.Initialize();
            Rect = Panel.SceneObject.GetComponent<RectTransform>()!;
        }

        public TestScene Test { get; } = new();

        public UiEventSystem Events { get; }

        public SkillsPanelScript Panel { get; }

        public RectTransform Rect { get; }

        /// <summary>Indices of the skill buttons pressed, in order.</summary>
        public List<int> Pressed { get; } = [];

        public ProgressbarScript Bar => Panel.LevelProgress!;

        public RectTransform Filler => Bar.SceneObject.GetComponent<RectTransform>()!;

        /// <summary>
        /// The filler's parent spans the full bar, so a value of 0.13 should make the filler 13% of
        /// this width.
        /// </summary>
        public float BarWidth => Filler.ParentRect!.Width;

        public string Text(TextCounterScript counter) => counter.SceneObject.GetComponent<Text>()!.Value;

        public void Run(float seconds)
        {
            // Rounding guards against a lost frame: 0.88f lies just under 0.88, and cutting off
            // the quotient would give 43 steps instead of 44.
            for (int i = 0, n = (int)Math.Round(seconds / FRAME); i < n; i++) Test.Step(FRAME);
        }

        /// <summary>A frame in which the key goes down, as the backend reports it; it stays held when asked.</summary>
        public void Press(Key key, bool held = false)
        {
            // Both calls are made before the step, so that frame sees the key-down event and the
            // key as held. The last SetKey releases it, which makes the next Press a new one; with
            // held set, a second Press counts as a repeat.
            Test.Scene.Input.PressKey(key);
            Test.Scene.Input.SetKey(key, true);
            Test.Step(FRAME);
            Test.Scene.Input.SetKey(key, held);
        }
    }

    [Fact]
    public void ExperienceFrom40To140RunsInAboutASecondAndTheBarRefillsFromEmpty()
    {
        var f = new Fixture();
        // A last argument of true sets the value at once, giving the animation below a known
        // start.
        f.Panel.CurrentLevelXP!.SetValue(40, true);
        f.Bar.SetValue(0.8f, false, true);

        // Level 3 began on the way: the progress within it is lower than before.
        f.Panel.CurrentLevelXP.SetValue(140, false);
        f.Bar.SetValue(0.13f, false, false);
        f.Test.Step(FRAME);
        Assert.InRange(f.Bar.CurrentValue, 0.0001f, 0.13f);

        // 44 frames after the first make 0.9 seconds, when the count must still be running. The
        // next 10 bring it to 1.1 seconds, when it must be done, so the duration lies between the
        // two.
        f.Run(0.88f);
        Assert.InRange(f.Panel.CurrentLevelXP.ShownValue, 41, 139);
        f.Run(0.2f);
        Assert.Equal("140", f.Text(f.Panel.CurrentLevelXP));
        Assert.Equal(0.13f, f.Bar.CurrentValue);
        Assert.Equal(f.BarWidth * 0.13f, f.Filler.Width, 3);
    }

    /// <summary>
    /// low and high bound the bar one frame after the start. Reverse matters when the target is
    /// lower: 0.8 to 0.13 restarts below 0.13 without it and falls from 0.8 with it. The last two
    /// rows expect the same for a higher target either way.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.13f, false, 0f, 0.13f)]   // a lower target: a new level, refilled from empty
    [InlineData(0.8f, 0.13f, true, 0.13f, 0.8f)]  // reversed: runs down from where it is
    [InlineData(0.2f, 0.6f, false, 0.2f, 0.6f)]   // a higher target: fills on from where it is
    [InlineData(0.2f, 0.6f, true, 0.2f, 0.6f)]
    public void TheBarRunsToItsTargetFromTheRightStart(float from, float to, bool reverse, float low, float high)
    {
        var f = new Fixture();
        f.Bar.SetValue(from, false, true);
        f.Bar.SetValue(to, reverse, false);
        f.Test.Step(FRAME);
        Assert.InRange(f.Bar.CurrentValue, low, high);
        // InRange accepts its ends, so these two lines make sure the bar has left its start and
        // has not yet arrived.
        Assert.NotEqual(low, f.Bar.CurrentValue);
        Assert.NotEqual(high, f.Bar.CurrentValue);
        f.Run(1.1f);
        Assert.Equal(to, f.Bar.CurrentValue);
        Assert.Equal(f.BarWidth * to, f.Filler.Width, 3);
    }

    [Fact]
    public void AForcedResetShowsTheTargetsAtOnce()
    {
        var f = new Fixture();
        // Sets values other than the starting ones first, so the zeros checked below must come
        // from the second Reset. The arguments are experience, experience for the next level,
        // level, skill points and force.
        f.Panel.Reset(140, 250, 3, 2, true);
        f.Bar.SetValue(0.6f, false, true);
        f.Panel.Reset(0, 50, 1, 0, true);
        Assert.Equal("0", f.Text(f.Panel.CurrentLevelXP!));
        Assert.Equal("/ 50", f.Text(f.Panel.NextLevelXP!));
        Assert.Equal("Level 1", f.Panel.CurrentLevel!.Value);
        Assert.Equal("+0", f.Panel.AvailableSkills!.Value);
        Assert.Equal(0f, f.Filler.Width);
    }

    [Fact]
    public void AnUnforcedResetAnimatesAndTheBarRunsDownToEmpty()
    {
        var f = new Fixture();
        f.Panel.Reset(140, 250, 3, 2, true);
        f.Bar.SetValue(0.6f, false, true);
        f.Panel.Reset(0, 50, 1, 0, false);
        // Level and points change at once even when the reset is not forced; the counters and the
        // bar are what animate.
        Assert.Equal("Level 1", f.Panel.CurrentLevel!.Value);
        Assert.Equal("+0", f.Panel.AvailableSkills!.Value);

        f.Test.Step(FRAME);
        // Near 0.6 after one frame means the bar falls from where it was. Refilling from empty, as
        // on a new level, would put it near 0.
        Assert.InRange(f.Bar.CurrentValue, 0.5f, 0.6f);
        Assert.InRange(f.Panel.CurrentLevelXP!.ShownValue, 1, 139);
        Assert.InRange(f.Panel.NextLevelXP!.ShownValue, 51, 249);
        float before = f.Bar.CurrentValue;
        f.Run(0.5f);
        Assert.InRange(f.Bar.CurrentValue, 0.0001f, before);
        // Together with the steps above this makes 56 frames, or 1.12 seconds, just past the
        // one-second run.
        f.Run(0.6f);
        Assert.Equal(0f, f.Bar.CurrentValue);
        Assert.Equal("0", f.Text(f.Panel.CurrentLevelXP));
        Assert.Equal("/ 50", f.Text(f.Panel.NextLevelXP));
    }

    /// <summary>
    /// An empty format shows the bare number, the same as "{0}".
    /// </summary>
    [Theory]
    [InlineData("", 42, "42")]
    [InlineData("{0}", 42, "42")]
    [InlineData("/ {0}", 250, "/ 250")]
    [InlineData("+{0} XP", 7, "+7 XP")]
    public void TheCounterPutsTheIntegerIntoItsFormat(string format, int value, string shown)
    {
        var f = new Fixture();
        var counter = f.Panel.CurrentLevelXP!;
        counter.Format = format;
        counter.SetValue(value, true);
        Assert.Equal(shown, f.Text(counter));

        // Goes back to zero and counts up, so the format is checked on the animated path as well
        // as on the direct one.
        counter.SetValue(0, true);
        counter.SetValue(value, false);
        f.Run(1.1f);
        Assert.Equal(shown, f.Text(counter));
    }

    [Fact]
    public void TheCounterFallsAsWellAsRises()
    {
        var f = new Fixture();
        var counter = f.Panel.CurrentLevelXP!;
        counter.SetValue(140, true);
        counter.SetValue(40, false);
        f.Run(0.5f);
        Assert.InRange(counter.ShownValue, 41, 139);
        f.Run(0.6f);
        Assert.Equal("40", f.Text(counter));
    }

    [Fact]
    public void AfterInitializeThePanelIsOutOfSightBelowItsParentAndItsButtonsGo()
    {
        var f = new Fixture();
        // The offset runs from -HEIGHT, fully hidden, to 0, fully shown. Y grows downwards, so a
        // hidden panel has its top edge on the canvas's bottom edge.
        Assert.Equal(-SkillsPanelView.HEIGHT, f.Panel.CurrentOffset);
        Assert.Equal(Canvas.REFERENCE_HEIGHT, f.Rect.Rect.Y, 3);
        f.Run(0.04f); // a new component's fixed steps begin after its first frame
        Assert.False(f.Panel.SkillsButtons!.ActiveSelf);
        Assert.False(f.Panel.CurrentLevel!.SceneObject.ActiveSelf);
        Assert.False(f.Panel.AvailableSkills!.SceneObject.ActiveSelf);
        // The experience stays in sight at the bottom edge.
        Assert.True(f.Bar.SceneObject.ActiveInHierarchy);
        Assert.True(f.Panel.CurrentLevelXP!.SceneObject.ActiveInHierarchy);
        // The panel starts at the bottom edge, so the bar must lie above the panel's own top to
        // stay visible.
        Assert.True(f.Filler.ParentRect!.Rect.Bottom <= Canvas.REFERENCE_HEIGHT);
    }

    [Fact]
    public void AShowSlidesUpInAQuarterSecond()
    {
        var f = new Fixture();
        // Gives the new component its first frame, so the slide's fixed steps count from Show.
        f.Test.Step(FRAME);
        f.Panel.Show();
        Assert.True(f.Panel.SkillsButtons!.ActiveSelf);
        // 10 frames, or 0.2 seconds, must leave the slide unfinished; 4 more reach 0.28 seconds
        // and must finish it.
        f.Run(0.2f);
        Assert.InRange(f.Panel.CurrentOffset, -SkillsPanelView.HEIGHT + 1f, -1f);
        Assert.True(f.Panel.InWork);
        f.Run(0.08f);
        Assert.Equal(0f, f.Panel.CurrentOffset);
        Assert.False(f.Panel.InWork);
        Assert.Equal(Canvas.REFERENCE_HEIGHT - SkillsPanelView.HEIGHT, f.Rect.Rect.Y, 3);
    }

    [Fact]
    public void AHideBeforeTheSlideEndsReversesFromWhereThePanelIs()
    {
        var f = new Fixture();
        f.Test.Step(FRAME);
        f.Panel.Show();
        f.Run(0.1f);
        float reached = f.Panel.CurrentOffset;
        Assert.InRange(reached, -SkillsPanelView.HEIGHT + 1f, -1f);

        f.Panel.Hide(false);
        f.Test.Step(FRAME);
        // One frame on, the panel is a little below the point it had reached and not yet at the
        // bottom, so it turned round without a jump. The buttons stay until the slide ends.
        Assert.InRange(f.Panel.CurrentOffset, -SkillsPanelView.HEIGHT + 0.01f, reached - 0.01f);
        Assert.True(f.Panel.SkillsButtons!.ActiveSelf);
        // 11 frames in all make 0.22 seconds, less than a full slide takes; that is enough because
        // the panel had come up only part of the way.
        f.Run(0.2f);
        Assert.Equal(-SkillsPanelView.HEIGHT, f.Panel.CurrentOffset);
        Assert.False(f.Panel.SkillsButtons.ActiveSelf);
        Assert.False(f.Panel.InWork);
    }

    [Fact]
    public void AForcedHideJumpsOutOfSightAndTheButtonsGoOnTheNextStep()
    {
        var f = new Fixture();
        f.Panel.Show();
        f.Run(0.3f);
        f.Panel.Hide(true);
        Assert.Equal(-SkillsPanelView.HEIGHT, f.Panel.CurrentOffset);
        Assert.Equal(Canvas.REFERENCE_HEIGHT, f.Rect.Rect.Y, 3);
        // The offset jumps inside Hide, but the buttons are switched off by the panel's next step,
        // so for this moment they are still active.
        Assert.True(f.Panel.SkillsButtons!.ActiveSelf);
        f.Test.Step(FRAME);
        Assert.False(f.Panel.SkillsButtons.ActiveSelf);
    }

    [Fact]
    public void LevelAndPointsUseTheirFormats()
    {
        var f = new Fixture();
        f.Panel.SetCurrentLevel(12);
        f.Panel.SetAvailableSkills(3);
        Assert.Equal("Level 12", f.Panel.CurrentLevel!.Value);
        Assert.Equal("+3", f.Panel.AvailableSkills!.Value);
    }

    [Fact]
    public void TheNumberKeysPressTheSkillButtonsOnlyWhileTheyShow()
    {
        var f = new Fixture();
        f.Test.Step(FRAME);
        // The panel is hidden, so this press must be dropped and not kept for when the buttons
        // appear.
        f.Press(Key.Digit1);
        Assert.Empty(f.Pressed);

        f.Panel.Show();
        f.Run(0.3f);
        f.Press(Key.Digit1);
        f.Press(Key.Digit4);
        f.Press(Key.Digit2, held: true);
        f.Press(Key.Digit2, held: true); // the key's auto-repeat: still one point
        // Releases the key held by the two presses above, which count once. The list below
        // therefore reads 0 for key 1, 3 for key 4, 1 for key 2 and 2 for key 3.
        f.Test.Scene.Input.SetKey(Key.Digit2, false);
        f.Press(Key.Digit3);
        Assert.Equal([0, 3, 1, 2], f.Pressed);

        f.Panel.Hide(false);
        f.Run(0.3f);
        f.Press(Key.Digit3);
        Assert.Equal([0, 3, 1, 2], f.Pressed);
    }

    [Fact]
    public void TheSkillButtonsCanBeReachedByFocusAndSubmitted()
    {
        var f = new Fixture();
        f.Panel.Show();
        f.Run(0.3f);
        // The first Tab focuses the first button and the second Tab the next, so Enter must report
        // index 1.
        f.Press(Key.Tab);
        f.Press(Key.Tab);
        Assert.IsType<Button>(f.Events.Focused);
        f.Press(Key.Enter);
        Assert.Equal([1], f.Pressed);
        // Ties the focus to the labels: the label at index 1 hangs under the very button that was
        // submitted.
        Assert.Equal(f.Events.Focused!.SceneObject, f.Panel.SkillsLabels[1].Transform.Parent!.SceneObject);
    }

    [Fact]
    public void EachSkillLabelSitsOnTheButtonOfItsKey()
    {
        var f = new Fixture();
        // Label order follows action order, so this list also fixes which skill keys 1 to 4 stand
        // for.
        Assert.Equal(
            [TotalSkillLabel.SkillType.HEALTH, TotalSkillLabel.SkillType.SPEED, TotalSkillLabel.SkillType.DAMAGE, TotalSkillLabel.SkillType.AMMO],
            f.Panel.SkillsLabels.Select(l => l.Skill));
        Assert.All(f.Panel.SkillsLabels, l => Assert.NotNull(l.Label));
    }
}
