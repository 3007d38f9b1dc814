/*
 * Checks how SceneObject.Clone copies a tree of objects and components, and how messages sent by
 * method name reach components. Holder has one field for each way a value can be treated: copied,
 * remapped to the cloned tree, kept, shared or made afresh. The clone tests fill a Holder, clone
 * its object, then change the copy to see that the source stays as it was. Receiver and Other sit
 * on one object and share method names, which shows what happens when several components answer,
 * or when one of them throws.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class CloneAndMessageTests
{
    public sealed class Holder : Behaviour
    {
        public int Count = 3;
        public string Label = "x";
        public SceneObject? Target;          // inside the tree: remapped
        public Holder? Peer;                 // inside the tree: remapped
        public SceneObject? Outside;         // outside the tree: kept
        public List<Transform> Items = new();
        public Transform[] Slots = [];
        public List<int> Numbers = new();    // plain data: copied
        public int[] Buffer = new int[2];    // copied, not shared
        public readonly Listeners Clicked = new(); // made by the component itself: the clone gets its own
        public Listeners? Shared;            // assigned from outside: shared
        public int AwakeCount;
        public string? HookSaw;
        public override void Awake() => AwakeCount++;
        /// <summary>
        /// Records both labels at the time of the call. "root-&gt;root" shows that the fields are
        /// already copied when the hook runs; a hook run earlier would give "root-&gt;x", from the
        /// initial value.
        /// </summary>
        protected internal override void OnCloned(Component source, CloneContext context)
            => HookSaw = ((Holder)source).Label + "->" + Label;
    }

    public sealed class Listeners
    {
        public readonly List<Action> All = new();
    }

    [Fact]
    public void CloneCopiesTheTreeStateAndRemapsInnerReferences()
    {
        using var player = new HeadlessPlayer();
        var outside = new SceneObject("outside");
        // Components added to a template do not wake, which is why AwakeCount is still 0 just
        // before the clone is made.
        var t = SceneObject.CreateTemplate("tpl");
        t.Layer = 3;
        var child = new SceneObject("child", t.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden", t.Transform);
        hidden.SetActive(false);
        var h = t.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.Count = 9; h.Label = "root"; h.Target = child; h.Peer = hc; h.Outside = outside;
        // One entry inside the tree and one outside, so a single list has to be remapped item by
        // item: the copy holds the cloned child and the same outside transform.
        h.Items.Add(child.Transform); h.Items.Add(outside.Transform);
        h.Slots = [hidden.Transform];
        h.Numbers.Add(1);
        h.Buffer[0] = 5;
        h.Clicked.All.Add(() => { });
        var shared = new Listeners();
        h.Shared = shared;
        h.Enabled = false;
        Assert.Equal(0, h.AwakeCount);

        var clone = SceneObject.Clone(t);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Equal("tpl(Clone)", clone.Name);
        Assert.Equal(3, clone.Layer);
        Assert.True(clone.ActiveInHierarchy);
        // The copied count of 0 plus the clone's own Awake. It runs although Enabled was copied as
        // false, so disabling a component does not hold back Awake.
        Assert.Equal(1, ch.AwakeCount);
        Assert.Equal(0, h.AwakeCount);
        Assert.Equal(9, ch.Count);
        Assert.Equal("root", ch.Label);
        var cloneChild = clone.Transform.Find("child")!;
        Assert.Same(cloneChild.SceneObject, ch.Target);
        Assert.Same(cloneChild.SceneObject.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Equal(new[] { cloneChild, outside.Transform }, ch.Items);
        // Find also returns inactive children, and the copied array points at the clone's own
        // hidden object.
        Assert.Same(clone.Transform.Find("hidden"), ch.Slots[0]);
        Assert.False(ch.Slots[0].SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), cloneChild.LocalPosition);
        ch.Numbers.Add(2);
        Assert.Equal(new[] { 1 }, h.Numbers);
        Assert.Equal(5, ch.Buffer[0]);
        ch.Buffer[0] = 6;
        Assert.Equal(5, h.Buffer[0]);
        Assert.NotSame(h.Clicked, ch.Clicked);
        // The handler added to the source's Clicked must not follow into the copy, or clicking a
        // clone would run the source's actions.
        Assert.Empty(ch.Clicked.All);
        Assert.Same(shared, ch.Shared);
        Assert.False(ch.Enabled);
        Assert.Equal("root->root", ch.HookSaw);
        // the template is untouched and still outside the scene
        Assert.Equal(2, t.Transform.ChildCount);
        Assert.Null(SceneObject.Find("tpl"));
        Assert.NotNull(SceneObject.Find("tpl(Clone)/child"));
    }

    [Fact]
    public void CloneUnderAParentAndOfALiveObject()
    {
        using var player = new HeadlessPlayer();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var live = new SceneObject("live");
        live.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The object is live, so Awake runs as the component is added and the count is already 1
        // when it is cloned.
        var h = live.AddComponent<Holder>();
        var c = SceneObject.Clone(live, parent.Transform);
        Assert.Same(parent.Transform, c.Transform.Parent);
        // The clone keeps its local position under the new parent: 10 + 1 = 11. Keeping the world
        // position would have left it at 1.
        Assert.Equal(new Vector3(11, 0, 0), c.Transform.Position);
        Assert.Equal(2, c.GetComponent<Holder>()!.AwakeCount); // the copied count plus its own creation
        Assert.Equal(1, h.AwakeCount);
    }

    /// <summary>
    /// Its methods cover three cases of lookup by name: a private method, one with no parameter,
    /// and one that throws.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        void CheckBinaryVersionFinish(string arg) => Got.Add("check:" + arg);
        public void Ping() => Got.Add("ping");
        public void Explode(string _) => throw new InvalidOperationException("receiver failed");
    }

    public sealed class Other : Behaviour
    {
        public readonly List<string> Got = new();
        public void CheckBinaryVersionFinish(string arg) => Got.Add("other:" + arg);
        public void Explode(string arg) => Got.Add("survived:" + arg);
    }

    [Fact]
    public void MessageReachesEveryComponentWithTheMethod()
    {
        using var log = new LogCapture();
        using var player = new HeadlessPlayer();
        var o = new SceneObject("_PlatformSDK");
        var r = o.AddComponent<Receiver>();
        var x = o.AddComponent<Other>();
        Assert.True(SceneObject.SendMessageTo("_PlatformSDK", "CheckBinaryVersionFinish", "1"));
        // Ping takes no parameter, so the argument is dropped and the call still goes through.
        // Other has no Ping and is passed over.
        o.SendMessage("Ping", "ignored");
        // Receiver was added first and throws. The exception is logged as "type: message" and
        // Other still gets its call.
        o.SendMessage("Explode", "e");
        Assert.Equal(["check:1", "ping"], r.Got);
        Assert.Equal(["other:1", "survived:e"], x.Got);
        Assert.Contains(log.OfKind(LogKind.Exception), m => m.message == "InvalidOperationException: receiver failed");
        // A method found on no component is logged as an error, while an unknown object name only
        // makes SendMessageTo return false.
        o.SendMessage("Missing", "");
        Assert.Contains(log.OfKind(LogKind.Error), m => m.message.Contains("Missing"));
        Assert.False(SceneObject.SendMessageTo("_Nobody", "Ping", ""));
    }
}
