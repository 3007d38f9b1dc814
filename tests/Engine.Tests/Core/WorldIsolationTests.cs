/*
 * Checks that a flow which begins a HeadlessPlayer gets its own world behind the static API: frame
 * count, object lookup, platform and quit flag. WorldIsolationTests runs two worlds at once, on
 * pool tasks or on a second thread, and compares what they see through the same static members.
 * TemplateAcrossWorldsTests instead carries a template out of a disposed world and clones it in a
 * later one.
 */
using Engine;

namespace Engine.Tests.Core;

public class WorldIsolationTests
{
    sealed class Counter : Behaviour
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    [Fact]
    public async Task WorldsBegunInSeparateFlowsDoNotSeeEachOther()
    {
        // The flows meet twice: first so that both objects exist before either side searches for
        // the other's, then so that a's Quit has happened before b reads IsQuitting.
        using var gate = new Barrier(2);
        string? Run(string name, int frames)
        {
            using var player = new HeadlessPlayer(name == "a" ? RuntimePlatform.Development : RuntimePlatform.DesktopPlayer);
            var c = new SceneObject(name).AddComponent<Counter>();
            gate.SignalAndWait();
            for (int i = 0; i < frames; i++)
            {
                player.Step(0.01);
                // The step has already run while i still counts from zero, so the first pass
                // expects frame 1.
                if (Time.FrameCount != i + 1) return $"{name}: frame {Time.FrameCount} at step {i + 1}";
                if (SceneObject.Find(name == "a" ? "b" : "a") != null) return $"{name} sees the other world";
            }
            if (c.Updates != frames) return $"{name}: {c.Updates} updates";
            if (Application.Platform != (name == "a" ? RuntimePlatform.Development : RuntimePlatform.DesktopPlayer)) return $"{name}: platform";
            if (name == "a") Application.Quit();
            gate.SignalAndWait();
            if (name == "b" && Application.IsQuitting) return "b sees a's quit";
            return null;
        }
        var ta = Task.Run(() => Run("a", 200));
        var tb = Task.Run(() => Run("b", 300));
        Assert.Null(await ta);
        Assert.Null(await tb);
    }

    [Fact]
    public void ObjectsStayInTheirWorldWhenAnotherFlowBeginsOne()
    {
        using var player = new HeadlessPlayer();
        var mine = new SceneObject("mine");
        var c = mine.AddComponent<Counter>();
        var thread = new Thread(() =>
        {
            using var other = new HeadlessPlayer();
            other.StepFrames(3);
        });
        thread.Start();
        thread.Join();
        player.StepFrames(2);
        Assert.True(EngineObject.IsAlive(mine));
        // Two updates, not five: the three frames stepped on the other thread must not reach this
        // world's counter.
        Assert.Equal(2, c.Updates);
        Assert.Same(mine, SceneObject.Find("mine"));
    }
}

public class TemplateAcrossWorldsTests
{
    [Fact]
    public void ATemplateMadeInOneWorldIsClonedIntoTheCurrentOne()
    {
        SceneObject template;
        using (new HeadlessPlayer())
        {
            template = SceneObject.CreateTemplate("cached");
            new SceneObject("part", template.Transform).AddComponent<Behaviour>();
        }
        using var player = new HeadlessPlayer();
        Assert.True(EngineObject.IsAlive(template)); // templates are not scene objects: a shutdown leaves them
        var clone = SceneObject.Clone(template);
        Assert.Same(clone, SceneObject.Find("cached(Clone)"));
        // The child and its component must come along with the root and be enabled in the new
        // world.
        Assert.True(clone.Transform.GetChild(0).SceneObject.GetComponent<Behaviour>()!.IsActiveAndEnabled);
        var fresh = new SceneObject("under");
        // The argument is evaluated first, so the constructor is handed the transform of an object
        // already destroyed and must refuse it as a parent.
        Assert.Throws<ArgumentException>(() => new SceneObject("x", DestroyingParent()));
        EngineObject.DestroyImmediate(fresh);
    }

    static Transform DestroyingParent()
    {
        var p = new SceneObject("p");
        EngineObject.DestroyImmediate(p);
        return p.Transform;
    }
}
