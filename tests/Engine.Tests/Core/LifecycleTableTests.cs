/*
 * Checks the order in which the engine calls behaviours through creation, enabling, updates,
 * destruction, scene changes and shutdown. Most situations are entries in a table: an action
 * drives a fresh world through Ctx, its probes and frame marks write to one shared list, and the
 * list joined with spaces must equal the expected string. Ctx.Add passes the list to the probe's
 * constructor through thread-static fields, since the first callbacks run before AddComponent
 * returns. Situations that need more checks than one string have their own tests below the table.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The lifecycle as a table: each case acts on a fresh world and lists the callbacks it expects, in order.
/// "|" in the expected list marks where the case's frame steps were taken.
/// </summary>
public class LifecycleTableTests
{
    public sealed class Ctx
    {
        public readonly HeadlessPlayer Player;
        /// <summary>
        /// Probes, frame marks and the cases' own words such as "added" share this list, so their
        /// relative order can be read from it.
        /// </summary>
        public readonly List<string> Log = new();
        public Ctx(HeadlessPlayer p) => Player = p;

        public Probe Add(SceneObject o, string tag)
        {
            // The log is attached through a static hook so even callbacks inside AddComponent are recorded.
            pendingLog = Log;
            // Must be set before AddComponent, because the probe's constructor reads it.
            pendingTag = tag;
            try { return o.AddComponent<TaggedProbe>(); }
            finally { pendingLog = null; }
        }

        /// <summary>
        /// The mark is written before the step, so a frame's callbacks follow their "|", and what
        /// happens between two frames stands before the next one.
        /// </summary>
        public void Frame() { Log.Add("|"); Player.Step(0.02); }
    }

    /// <summary>
    /// Thread-static, so tests on other threads cannot pick up this thread's list. It is non-null
    /// only while Ctx.Add is running.
    /// </summary>
    [ThreadStatic] static List<string>? pendingLog;
    [ThreadStatic] static string? pendingTag;

    public sealed class TaggedProbe : Probe
    {
        public TaggedProbe()
        {
            // A probe constructed outside Ctx.Add, as when a template is cloned, starts without a
            // sink and depends on the clone copying the template's reference.
            Sink = pendingLog == null ? null : new LogSink(pendingLog);
            Tag = pendingTag ?? "";
        }
        /// <summary>
        /// Silences the fixed step; otherwise each 0.02 frame would put a FixedUpdate entry into
        /// the expected strings.
        /// </summary>
        public override void FixedUpdate() { }
    }

    /// <summary>
    /// Keys are the test names and are looked up again by Lifecycle. A new entry needs a unique key
    /// and an expected string with exactly one space between words.
    /// </summary>
    static readonly Dictionary<string, (Action<Ctx> act, string expected)> cases = new()
    {
        ["add while active: creation and enable inside add, start before the first update"] = (c =>
        {
            var o = new SceneObject("o");
            c.Add(o, "a");
            // Marks the return of Add: Awake and OnEnable must already stand before it, while
            // Start waits for the frame.
            c.Log.Add("added");
            c.Frame(); c.Frame();
        }, "a.Awake a.OnEnable added | a.Start a.Update a.LateUpdate | a.Update a.LateUpdate"),

        ["add while inactive: nothing until the object is activated"] = (c =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            c.Add(o, "a");
            c.Frame();
            c.Log.Add("activate");
            o.SetActive(true);
            c.Frame();
        }, "| activate a.Awake a.OnEnable | a.Start a.Update a.LateUpdate"),

        ["add under an inactive parent: creation waits for the parent"] = (c =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c", parent.Transform);
            c.Add(child, "a");
            c.Frame();
            parent.SetActive(true);
        }, "| a.Awake a.OnEnable"),

        ["disabled behaviour: created but no start or update until enabled"] = (c =>
        {
            var o = new SceneObject("o");
            var a = c.Add(o, "a");
            // Awake and OnEnable have already run inside Add, so this gives OnDisable at once.
            // Start has not run yet and is held back until the first frame after enabling.
            a.Enabled = false;
            c.Frame();
            a.Enabled = true;
            c.Frame();
        }, "a.Awake a.OnEnable a.OnDisable | a.OnEnable | a.Start a.Update a.LateUpdate"),

        ["destroy before creation: no callback at all"] = (c =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            c.Add(o, "a");
            // The behaviour never got Awake, so it must not get OnDestroy either; only the two
            // frame marks remain.
            EngineObject.Destroy(o);
            c.Frame(); c.Frame();
        }, "| |"),

        ["destroy after creation: disable then destroy, at the end of the frame"] = (c =>
        {
            var o = new SceneObject("o");
            c.Add(o, "a");
            c.Frame();
            // Asked for between frames, so the object still gets one full Update and LateUpdate
            // before it goes at the end of the next frame. The last frame stays empty.
            EngineObject.Destroy(o);
            c.Log.Add("asked");
            c.Frame(); c.Frame();
        }, "a.Awake a.OnEnable | a.Start a.Update a.LateUpdate asked | a.Update a.LateUpdate a.OnDisable a.OnDestroy |"),

        ["destroy immediate after creation: callbacks at once"] = (c =>
        {
            var o = new SceneObject("o");
            var a = c.Add(o, "a");
            // Nothing is deferred here: OnDisable and OnDestroy must both be listed before "gone".
            // Start never ran, and that does not hold back OnDestroy.
            EngineObject.DestroyImmediate(a);
            c.Log.Add("gone");
            c.Frame();
        }, "a.Awake a.OnEnable a.OnDisable a.OnDestroy gone |"),

        ["destroy of an inactive object after creation: destroy without disable"] = (c =>
        {
            var o = new SceneObject("o");
            c.Add(o, "a");
            // OnDisable comes from this line. The destruction that follows adds only OnDestroy,
            // because the behaviour is already disabled.
            o.SetActive(false);
            EngineObject.DestroyImmediate(o);
        }, "a.Awake a.OnEnable a.OnDisable a.OnDestroy"),

        ["destroy from inside update: the frame goes on, destruction at its end"] = (c =>
        {
            var o = new SceneObject("o");
            var a = c.Add(o, "a");
            c.Add(o, "b");
            // b still gets its Update and both get LateUpdate. At the end of the frame all
            // components of the object are disabled before the first is destroyed.
            a.OnUpdateDo = self => EngineObject.Destroy(self.SceneObject);
            c.Frame(); c.Frame();
        }, "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate a.OnDisable b.OnDisable a.OnDestroy b.OnDestroy |"),

        ["destroy immediate of a later behaviour inside update: it gets no more calls"] = (c =>
        {
            var a = c.Add(new SceneObject("o1"), "a");
            var b = c.Add(new SceneObject("o2"), "b");
            // b's last callbacks are nested inside a's Update. The loop that is running must then
            // skip b, so neither b.Update nor b.LateUpdate appears.
            a.OnUpdateDo = _ => EngineObject.DestroyImmediate(b);
            c.Frame(); c.Frame();
        }, "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.OnDisable b.OnDestroy a.LateUpdate | a.Update a.LateUpdate"),

        ["deactivating a parent: disable below it, enable again without a second creation or start"] = (c =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c", parent.Transform);
            c.Add(parent, "p");
            c.Add(child, "c");
            c.Frame();
            // Both levels are disabled, parent first. Reactivation repeats OnEnable only: the last
            // frame shows no Awake and no Start.
            parent.SetActive(false);
            c.Frame();
            parent.SetActive(true);
            c.Frame();
        }, "p.Awake p.OnEnable c.Awake c.OnEnable | p.Start c.Start p.Update c.Update p.LateUpdate c.LateUpdate p.OnDisable c.OnDisable | p.OnEnable c.OnEnable | p.Update c.Update p.LateUpdate c.LateUpdate"),

        ["an inactive child stays untouched when its parent activates"] = (c =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c", parent.Transform);
            child.SetActive(false);
            c.Add(child, "c");
            parent.SetActive(true);
            // The empty frame proves that activating the parent alone does not wake the child,
            // whose own flag is still off.
            c.Frame();
            child.SetActive(true);
        }, "| c.Awake c.OnEnable"),

        ["object deactivated in its own creation: no enable"] = (c =>
        {
            var o = new SceneObject("o");
            // Adding while inactive delays Awake, which leaves time to set the hook; otherwise
            // Awake would have run inside Add before OnAwakeDo existed.
            o.SetActive(false);
            var a = c.Add(o, "a");
            a.OnAwakeDo = self => self.SceneObject.SetActive(false);
            o.SetActive(true);
            c.Frame();
        }, "a.Awake |"),

        ["destroyed during its own creation: destroy follows, no enable"] = (c =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            var a = c.Add(o, "a");
            // The behaviour dies inside its own Awake. It was never enabled, so OnDestroy follows
            // without OnDisable.
            a.OnAwakeDo = self => EngineObject.DestroyImmediate(self);
            o.SetActive(true);
            c.Frame();
        }, "a.Awake a.OnDestroy |"),

        ["added during update: created at once, started and updated from the next frame"] = (c =>
        {
            var o = new SceneObject("o");
            var a = c.Add(o, "a");
            bool done = false;
            // The flag limits this to one extra probe; without it each later Update would add
            // another. n is created in the middle of a's Update but has to wait a frame for Start
            // and Update.
            a.OnUpdateDo = self => { if (!done) { done = true; c.Add(self.SceneObject, "n"); } };
            c.Frame(); c.Frame();
        }, "a.Awake a.OnEnable | a.Start a.Update n.Awake n.OnEnable a.LateUpdate | n.Start a.Update n.Update a.LateUpdate n.LateUpdate"),

        ["reparenting under an inactive object disables, back under an active one enables"] = (c =>
        {
            var off = new SceneObject("off");
            off.SetActive(false);
            var o = new SceneObject("o");
            c.Add(o, "a");
            // Nobody calls SetActive on o: the change comes only from the parent's state, and
            // detaching it afterwards enables it again at once.
            o.Transform.SetParent(off.Transform);
            o.Transform.SetParent(null);
        }, "a.Awake a.OnEnable a.OnDisable a.OnEnable"),

        ["a template never runs callbacks; its clone does"] = (c =>
        {
            var t = SceneObject.CreateTemplate("t");
            c.Add(t, "a");
            c.Frame();
            c.Log.Add("clone");
            // The clone logs under "a" because it takes over the template's tag and sink. The
            // template stays silent in both frames.
            SceneObject.Clone(t);
            c.Frame();
        }, "| clone a.Awake a.OnEnable | a.Start a.Update a.LateUpdate"),
    };

    public static TheoryData<string> CaseNames
    {
        get
        {
            var d = new TheoryData<string>();
            // Only the names are handed to the runner: strings can be listed as separate test
            // cases, while the delegates stay in the private table.
            foreach (var k in cases.Keys) d.Add(k);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lifecycle(string name)
    {
        using var log = new LogCapture();
        using var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        var (act, expected) = cases[name];
        act(ctx);
        // Joined while the player is still alive, so the callbacks of its shutdown on leaving the
        // method are not part of the result.
        Assert.Equal(expected, string.Join(' ', ctx.Log));
        // The engine logs exceptions from callbacks instead of passing them on, so without this
        // check a failing hook could go unnoticed.
        Assert.Empty(log.OfKind(LogKind.Exception));
    }

    [Fact]
    public void SceneChangeDestroysAllButKeptObjectsAndRaisesLoaded()
    {
        using var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        var loaded = new List<Scene>();
        Action<Scene> onLoaded = s => loaded.Add(s);
        SceneManager.SceneLoaded += onLoaded;
        try
        {
            // The load is only requested here. The root is built at the start of the next frame,
            // which is why first.Awake comes after the first "|".
            SceneManager.LoadScene("first", root => ctx.Add(root, "first"));
            var kept = new SceneObject("kept");
            var keptChild = new SceneObject("keptChild", kept.Transform);
            ctx.Add(keptChild, "kc");
            // Only the top object is marked; keptChild survives as part of its subtree.
            EngineObject.KeepAcrossScenes(kept);
            var early = new SceneObject("early");
            ctx.Frame();
            Assert.False(EngineObject.IsAlive(early)); // made before the first scene loaded
            // Created once "first" is active, so it belongs to that scene and must vanish with it.
            var loose = new SceneObject("loose");
            ctx.Add(loose, "l");
            ctx.Frame();
            Assert.Equal("first", SceneManager.ActiveScene.Name);
            // On the next frame the old scene's objects are disabled and destroyed before the new
            // root is created, and the new root then starts and updates in that same frame.
            SceneManager.LoadScene("second", root => ctx.Add(root, "second"));
            ctx.Frame();
            Assert.True(EngineObject.IsAlive(kept));
            Assert.True(EngineObject.IsAlive(keptChild));
            Assert.False(EngineObject.IsAlive(loose));
            Assert.Equal(["first", "second"], loaded.Select(s => s.Name));
            Assert.Equal("second", SceneManager.ActiveScene.Name);
            Assert.NotNull(SceneObject.Find("kept/keptChild"));
            // The root object carries the scene's name, so a lookup by that name shows which scene
            // is present.
            Assert.NotNull(SceneObject.Find("second"));
            Assert.Null(SceneObject.Find("first"));
            // kc.Start appears once and kc.Update in each of the three frames: a kept behaviour
            // carries on through a scene change without being created or started again.
            Assert.Equal(
                "kc.Awake kc.OnEnable | first.Awake first.OnEnable kc.Start first.Start kc.Update first.Update kc.LateUpdate first.LateUpdate l.Awake l.OnEnable " +
                "| l.Start kc.Update first.Update l.Update kc.LateUpdate first.LateUpdate l.LateUpdate " +
                "| first.OnDisable first.OnDestroy l.OnDisable l.OnDestroy second.Awake second.OnEnable second.Start kc.Update second.Update kc.LateUpdate second.LateUpdate",
                string.Join(' ', ctx.Log));
        }
        finally { SceneManager.SceneLoaded -= onLoaded; }
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedWithStackAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        using var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        var o = new SceneObject("o");
        var a = ctx.Add(o, "a");
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom in update");
        // Deactivated so that b's Awake waits until its throwing hook is set; this also explains
        // a's extra OnDisable and OnEnable.
        o.SetActive(false);
        var b = ctx.Add(o, "b");
        b.OnAwakeDo = _ => throw new FormatException("boom in awake");
        o.SetActive(true);
        ctx.Frame(); ctx.Frame();
        Assert.Equal("a.Awake a.OnEnable a.OnDisable a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate | a.Update b.Update a.LateUpdate b.LateUpdate",
            string.Join(' ', ctx.Log));
        var ex = log.OfKind(LogKind.Exception).ToList();
        // One from b's Awake plus one from a's Update in each of the two frames. A behaviour that
        // throws is neither disabled nor dropped, and b is still enabled after its failed Awake.
        Assert.Equal(3, ex.Count);
        Assert.Equal("FormatException: boom in awake", ex[0].message);
        Assert.Equal("InvalidOperationException: boom in update", ex[1].message);
        // The throwing lambda is compiled into this class, so its name must appear in the logged
        // stack.
        Assert.Contains(nameof(LifecycleTableTests), ex[1].stack);
    }

    [Fact]
    public void ShutdownSendsQuitThenDisablesAndDestroysEveryLiveBehaviour()
    {
        // Not in a using declaration, since the test goes on using the player after the quit and
        // disposes it by hand.
        var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        ctx.Add(new SceneObject("o"), "a");
        var off = new SceneObject("off");
        ctx.Add(off, "b");
        // b is already disabled when the quit comes, so it gets neither Quit nor a second
        // OnDisable, only OnDestroy.
        off.SetActive(false);
        ctx.Frame();
        Application.Quit();
        Assert.True(Application.IsQuitting);
        Assert.False(player.Loop.IsRunning);
        // Stepping a stopped loop must do nothing; the log below has no callbacks of a second
        // frame.
        player.Step();
        Assert.Equal("a.Awake a.OnEnable b.Awake b.OnEnable b.OnDisable | a.Start a.Update a.LateUpdate a.Quit a.OnDisable a.OnDestroy b.OnDestroy",
            string.Join(' ', ctx.Log));
        player.Dispose();
    }

    [Fact]
    public void QuittedIsRaisedOnceAfterEveryDestroyAndOnlyForItsOwnWorld()
    {
        var other = new HeadlessPlayer();
        int otherQuits = 0;
        // Subscribed while the first world is current, so the handler belongs to that world and
        // must stay silent when the second one quits.
        Application.Quitted += () => otherQuits++;
        var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        ctx.Add(new SceneObject("o"), "a");
        Application.Quitted += () => ctx.Log.Add("Quitted");
        ctx.Frame();
        Application.Quit();
        // The world has already quit, so disposing it must not raise the event again.
        player.Dispose();
        Assert.EndsWith("a.Quit a.OnDisable a.OnDestroy Quitted", string.Join(' ', ctx.Log));
        Assert.Equal(0, otherQuits);
        // The static Application follows the current loop, so the first world is made current
        // again before it ends. Disposing it without a Quit call still raises its event.
        other.Loop.MakeCurrent();
        other.Dispose();
        Assert.Equal(1, otherQuits);
        Assert.Single(ctx.Log, "Quitted");
    }

    [Fact]
    public void QuitInsideAFrameShutsDownAtItsEnd()
    {
        using var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        var a = ctx.Add(new SceneObject("o"), "a");
        // Quit during Update only asks: LateUpdate still runs, then Quit, OnDisable and OnDestroy
        // close the same frame.
        a.OnUpdateDo = _ => Application.Quit();
        ctx.Frame();
        Assert.False(player.Loop.IsRunning);
        Assert.Equal("a.Awake a.OnEnable | a.Start a.Update a.LateUpdate a.Quit a.OnDisable a.OnDestroy", string.Join(' ', ctx.Log));
    }

    [Fact]
    public void FocusAndPauseNoticesReachLiveBehaviours()
    {
        using var player = new HeadlessPlayer();
        var ctx = new Ctx(player);
        ctx.Add(new SceneObject("o"), "a");
        var off = new SceneObject("off");
        off.SetActive(false);
        // b sits on an inactive object and was never created, so neither notice may reach it.
        ctx.Add(off, "b");
        // Notices are delivered during the call, with no frame in between.
        player.Loop.NotifyFocus(false);
        player.Loop.NotifyPause(true);
        Assert.Equal("a.Awake a.OnEnable a.Focus:False a.Pause:True", string.Join(' ', ctx.Log));
        Assert.False(Application.HasFocus);
        Assert.True(Application.IsPaused);
    }
}
