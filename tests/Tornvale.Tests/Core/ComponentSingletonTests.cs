/*
 * Checks the component singleton, with TimeController as the example. The instance accessor works
 * on whichever scene has been entered, finds or creates that scene's component and keeps it until
 * it is destroyed or the scene quits. Since reading instance can create one, the tests read it
 * only inside Enter, and use hasInstance where nothing may be created.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Tests.Core;

public class ComponentSingletonTests
{
    [Fact]
    public void CreatesOnePerSceneAndKeepsItAlive()
    {
        var a = new TestScene();
        var b = new TestScene();
        TimeController ta, tb;
        using (a.Enter()) ta = TimeController.instance!;
        using (b.Enter()) tb = TimeController.instance!;
        Assert.NotSame(ta, tb);
        using (a.Enter())
        {
            Assert.Same(ta, TimeController.instance);
            Assert.True(TimeController.hasInstance);
        }
        // The object carries the full type name, while the log line below uses the short one.
        Assert.Equal(typeof(TimeController).FullName, ta.SceneObject.Name);
        Assert.True(ta.SceneObject.ActiveSelf);
        Assert.True(ta.SceneObject.KeepAlive);
        Assert.Contains(a.Logs, l => l.Message == "Singleton -> Creating: TimeController");
        // KeepAlive is what carries the object through the unloading of the scene's content.
        a.Scene.UnloadContent();
        Assert.False(ta.IsDestroyed);
    }

    [Fact]
    public void SecondComponentOfTheTypeDestroysItself()
    {
        var t = new TestScene();
        TimeController first;
        using (t.Enter()) first = TimeController.instance!;
        var other = t.Scene.CreateObject("other");
        var second = other.AddComponent<TimeController>();
        // The duplicate removes itself during the step, not when it is added, and takes its whole
        // object with it.
        t.Step();
        Assert.True(other.IsDestroyed);
        using (t.Enter()) Assert.Same(first, TimeController.instance);
    }

    [Fact]
    public void AdoptsAnExistingComponentAndForgetsItWhenDestroyed()
    {
        var t = new TestScene();
        var obj = t.Scene.CreateObject("placed");
        var placed = obj.AddComponent<TimeController>();
        // A component that was placed in the scene beforehand is found and used, and no second one
        // is created.
        using (t.Enter()) Assert.Same(placed, TimeController.instance);
        t.Scene.DestroyImmediate(obj);
        using (t.Enter())
        {
            // Has to come before the next line, where reading instance creates a replacement.
            Assert.False(TimeController.hasInstance);
            Assert.NotSame(placed, TimeController.instance);
        }
    }

    [Fact]
    public void AfterQuitTheAccessorGivesNone()
    {
        var t = new TestScene();
        using (t.Enter()) _ = TimeController.instance;
        t.Scene.NotifyQuit();
        using (t.Enter())
        {
            Assert.Null(TimeController.instance);
            Assert.False(TimeController.hasInstance);
        }
        // The one object is the instance from before the quit, so reading the accessor afterwards
        // has created nothing.
        Assert.Single(t.Scene.Objects);
    }
}
