/*
 * Binds Lua tables to SceneObjects through the binding components, drives those components from C#
 * or Lua, and checks which Lua functions ran and what was logged. A test builds a LuaWorld, runs a
 * script whose functions call note, then compares TakeCalls with the expected lines in order.
 * TakeCalls empties the record, so a later check sees only newer calls, while Logged counts keep
 * adding up through a test. The listener class at the end also subscribes to EngineLog, because it
 * needs the trace passed with an exception as well as the message.
 */
using LuaBinding;

namespace Shell.Tests.Lua;

/// <summary>Lua tables bound to components: messages, named events, creation and destruction notices.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class LuaComponentTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no Lua globals or recorded calls
    /// carry over from one LuaWorld to the next.
    /// </summary>
    readonly LuaWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Defines make(name), whose objects take the four notices from T through __index. Lua gives
    /// each loop pass its own local name, so each closure reports its own notice: make('first')
    /// records "Awake first". A test can override one notice by setting it on the object itself.
    /// </summary>
    const string Recorder = @"
        local T = {}
        T.__index = T
        for _, name in ipairs({ 'Awake', 'OnEnable', 'OnDisable', 'OnDestroy' }) do
            T[name] = function(self) note(name, self.name) end
        end
        function make(name) return setmetatable({ name = name }, T) end";

    /// <summary>
    /// The split is at the first colon only, so "OnPush:a:b" passes "a:b" whole. Without a colon
    /// the argument is nil, but with a trailing colon it is an empty string, which is why "Ping "
    /// ends in a space. A null call means that no Lua function may run.
    /// </summary>
    [Theory]
    [InlineData("OnPush:a:b", "OnPush a:b")]
    [InlineData("Ping", "Ping nil")]
    [InlineData("Ping:", "Ping ")]
    [InlineData("Missing:x", null)]
    public void AMessageCallsTheFunctionBeforeItsFirstColonWithTheRest(string message, string? call)
    {
        var go = new SceneObject("push");
        _w.Lua.SetGlobal("go", go);
        _w.Run(@"local t = { }
            function t:OnPush(arg) note('OnPush', arg) end
            function t:Ping(arg) note('Ping', arg) end
            go:AddComponent(typeof(LuaBehaviour)):SetTable(t)");
        go.SendMessage("DispatchLuaEvent", message);
        Assert.Equal(call == null ? [] : new[] { call }, _w.TakeCalls());
    }

    [Fact]
    public void ASecondTableWarnsOnceAndANameFoundMissingStaysMissing()
    {
        var go = new SceneObject("b");
        var b = go.AddComponent<LuaBehaviour>();
        b.DispatchLuaEvent("Ping");   // nothing bound: nothing happens
        b.SetTable(_w.Table("first = {} return first"));
        // This lookup fails and the failure is remembered, so the Ping added to the same table
        // just afterwards is not found by the next dispatch.
        b.DispatchLuaEvent("Ping");
        _w.Run("function first:Ping() note('late') end");
        b.DispatchLuaEvent("Ping");
        Assert.Empty(_w.TakeCalls());
        // Binding over an existing table logs the warning but still takes effect, and the
        // remembered miss for Ping goes with the old table, since the next dispatch reaches the
        // new function.
        b.SetTable(_w.Table("return { Ping = function() note('second') end }"));
        Assert.Equal(1, _w.Logged("_table is not null"));
        b.DispatchLuaEvent("Ping");
        Assert.Equal(["second"], _w.TakeCalls());
    }

    [Fact]
    public void EventsGoToTheTableWithThePortFirstAndAMissingNameIsLoggedOnce()
    {
        var go = new SceneObject("story");
        _w.Lua.SetGlobal("go", go);
        _w.Run(@"local t = { name = 'T' }
            function t:OnClipStart(port, ...) note(self.name, 'OnClipStart', port, ...) end
            function t:Broken() error('clip broke') end
            CLuaEventCom.Create(go, t)
            assert(CLuaEventCom.Get(go) == t)");
        var com = go.GetComponent<CLuaEventCom>()!;
        // The table arrives as self and the port as the first argument, followed by the array's
        // items unpacked. An empty array therefore records just "T OnClipStart 2".
        com.OnEvent("OnClipStart", 2, ["a", "b"]);
        com.OnEvent("OnClipStart", 2, []);
        com.OnEvent("OnClipFrame", -1, []);
        com.OnEvent("OnClipFrame", -1, []);
        com.OnEvent("Broken", 0, []);   // logged with its traceback; the caller goes on
        com.OnEvent("OnClipStart", 3, [1.5]);
        Assert.Equal(["T OnClipStart 2 a b", "T OnClipStart 2", "T OnClipStart 3 1.5"], _w.TakeCalls());
        Assert.Equal(1, _w.Logged("OnEvent OnClipFrame Not find"));
        Assert.Equal(1, _w.Logged("clip broke"));
        Assert.Equal(1, _w.Logged("stack traceback"));

        // Bound again: the caches stay, so a function found before keeps being called.
        _w.Run("CLuaEventCom.Create(go, { name = 'U' })");
        // The function cached from table T runs with the new table as self, hence "U", although U
        // defines no OnClipStart. The miss for OnClipFrame is cached too, so its log count stays
        // at one.
        com.OnEvent("OnClipStart", 1, []);
        com.OnEvent("OnClipFrame", 1, []);
        Assert.Equal(["U OnClipStart 1"], _w.TakeCalls());
        Assert.Equal(1, _w.Logged("OnEvent OnClipFrame Not find"));
    }

    [Fact]
    public void AwakeRunsOnceAtTheLaterOfCreationAndBinding()
    {
        _w.Run(Recorder);
        var before = new SceneObject("bound-first");
        // The object must be inactive before CreateT. The binding then comes first and Awake waits
        // for SetActive(true), whereas on the active object below Awake runs during CreateT
        // itself.
        before.SetActive(false);
        LuaAwakeDestroyDelegate.CreateT<LuaAwakeDestroyDelegate>(before, _w.Table("return make('first')"));
        Assert.Empty(_w.TakeCalls());
        before.SetActive(true);
        var active = new SceneObject("active");
        LuaAwakeDestroyDelegate.CreateT<LuaAwakeDestroyDelegate>(active, _w.Table("return make('second')"));
        Assert.Equal(["Awake first", "Awake second"], _w.TakeCalls());
        Assert.NotNull(LuaAwakeDestroyDelegate.GetT<LuaAwakeDestroyDelegate>(active));
        EngineObject.DestroyImmediate(active);
        Assert.Equal(["OnDestroy second"], _w.TakeCalls());
    }

    [Fact]
    public void ClassIdsFindSubclassesAndBadLinksAreRefused()
    {
        // The first argument is the ancestor and the second the class tested. An id counts as a
        // subclass of itself, even when it was never linked.
        Assert.True(CLuaComponentMgr.IsSubClass(0, 0));
        Assert.False(CLuaComponentMgr.IsSubClass(3, 0));
        Assert.True(CLuaComponentMgr.IsSubClass(5, 5));
        // LinkSubClass takes the parent first. The two links form the chain 1, 7, 9, so the test
        // for (1, 9) has to climb two steps, and the reverse question stays false.
        _w.Run("CLuaComponentMgr.LinkSubClass(1, 7) CLuaComponentMgr.LinkSubClass(7, 9)");
        Assert.True(CLuaComponentMgr.IsSubClass(1, 9));
        Assert.False(CLuaComponentMgr.IsSubClass(9, 1));

        // The table is indexed by class id, so linking id 2000 grows it to 2001 entries. Ids in
        // the new range that were not linked, such as 1500, match themselves but not another id
        // like 4.
        CLuaComponentMgr.LinkSubClass(0, 2000);
        Assert.Equal(2001, CLuaComponentMgr.ClassIdCount);
        Assert.Equal(1, _w.Logged("resize classIdArr to size: 2001"));
        Assert.False(CLuaComponentMgr.IsSubClass(4, 1500));
        Assert.True(CLuaComponentMgr.IsSubClass(1500, 1500));

        // A cycle would hang every class test; a huge id would allocate that much.
        CLuaComponentMgr.LinkSubClass(9, 1);
        // With 9 already below 1, the link (9, 1) would close a loop, and (3, 3) is a loop of one.
        // Both are refused with the same message, which gives the count of two below.
        CLuaComponentMgr.LinkSubClass(3, 3);
        CLuaComponentMgr.LinkSubClass(0, 70000);
        CLuaComponentMgr.LinkSubClass(-1, 4);
        Assert.Equal(2, _w.Logged("its own ancestor"));
        Assert.Equal(1, _w.Logged("class id above 65535"));
        Assert.Equal(1, _w.Logged("id not valid"));
        Assert.False(CLuaComponentMgr.IsSubClass(9, 1));
        Assert.False(CLuaComponentMgr.IsSubClass(3, 3) && CLuaComponentMgr.IsSubClass(4, 3));
        // The refused id 70000 must not have grown the table, so the size is still the one reached
        // with id 2000.
        Assert.Equal(2001, CLuaComponentMgr.ClassIdCount);
    }

    /// <summary>
    /// Covers the order of notices through activation, deactivation, late adding, removal and
    /// replacement. Class 9 is linked under class 1 so that lookups by ancestor can be told from
    /// exact ones.
    /// </summary>
    [Fact]
    public void ComponentsOfAnInactiveObjectWakeAtItsActivationAndFollowItsEnabledState()
    {
        _w.Run(Recorder + " CLuaComponentMgr.LinkSubClass(1, 9)");
        var go = new SceneObject("host");
        go.SetActive(false);
        _w.Lua.SetGlobal("go", go);
        _w.Run(@"mgr = CLuaComponentMgr.Create(go, { })
            mgr:AddLuaComponent(9, make('nine'))
            mgr:AddLuaComponent(2, make('two'))");
        Assert.Empty(_w.TakeCalls());
        go.SetActive(true);
        // Activation makes two passes in the order of adding: all Awake notices come before the
        // first OnEnable, so a component can rely on its siblings being awake when it is enabled.
        Assert.Equal(["Awake nine", "Awake two", "OnEnable nine", "OnEnable two"], _w.TakeCalls());

        // Asking for 1 finds the component with id 9 through the link, while the Self variant
        // compares ids exactly and finds nothing. Id 0 matches both components.
        Assert.Equal("nine", _w.Run("return mgr:GetLuaComponent(1).name"));
        Assert.Equal(true, _w.Run("return mgr:GetLuaComponentSelf(1) == nil"));
        Assert.Equal(2.0, _w.Run("return #mgr:GetLuaComponents(0)"));
        var mgr = go.GetComponent<CLuaComponentMgr>()!;
        // Lookups without a match share one empty result, so writing into it would show up in
        // other callers' results. A lookup with a match builds a new one on each call.
        Assert.Same(mgr.GetLuaComponents(5), mgr.GetLuaComponents(6));
        Assert.NotSame(mgr.GetLuaComponents(1), mgr.GetLuaComponents(1));

        go.SetActive(false);
        // The manager is already awake but inactive here. A component added now gets Awake,
        // OnEnable and OnDisable at once, which leaves it in the same disabled state as its
        // siblings.
        _w.Run("mgr:AddLuaComponent(3, make('late'))");
        Assert.Equal(["OnDisable nine", "OnDisable two", "Awake late", "OnEnable late", "OnDisable late"], _w.TakeCalls());
        // The component is already disabled, so removal sends OnDestroy alone. Removing 'two'
        // after reactivation sends OnDisable first.
        _w.Run("mgr:DestroyLuaComponent(3)");
        Assert.Equal(["OnDestroy late"], _w.TakeCalls());
        go.SetActive(true);
        _w.Run("mgr:DestroyLuaComponent(2)");
        Assert.Equal(["OnEnable nine", "OnEnable two", "OnDisable two", "OnDestroy two"], _w.TakeCalls());

        // The same id again: the one it replaces is destroyed first.
        _w.Run("mgr:AddLuaComponent(9, make('nine again'))");
        Assert.Equal(1, _w.Logged("already contains component with id: 9"));
        Assert.Equal(["OnDisable nine", "OnDestroy nine", "Awake nine again", "OnEnable nine again"], _w.TakeCalls());
    }

    [Fact]
    public void AFailingNoticeStopsItsLoopButTheDestroyReachesEveryComponent()
    {
        // The failing functions are set on the object itself and so hide the recording ones from
        // T. Awake and OnDisable still come from T and are recorded for 'a'.
        _w.Run(Recorder + " function make_broken(name) local t = make(name) t.OnEnable = function() error('enable broke') end t.OnDestroy = function() error('destroy broke') end return t end");
        var go = new SceneObject("host");
        go.SetActive(false);
        _w.Lua.SetGlobal("go", go);
        _w.Run("mgr = CLuaComponentMgr.Create(go, {}) mgr:AddLuaComponent(1, make_broken('a')) mgr:AddLuaComponent(2, make('b'))");
        go.SetActive(true);
        // The error in a's OnEnable ends the enabling loop, so b gets no OnEnable. At destruction
        // both still get OnDisable, and a's failing OnDestroy does not keep b from receiving its
        // own.
        Assert.Equal(["Awake a", "Awake b"], _w.TakeCalls());
        Assert.Equal(1, _w.Logged("enable broke"));
        EngineObject.DestroyImmediate(go);
        Assert.Equal(["OnDisable a", "OnDisable b", "OnDestroy b"], _w.TakeCalls());
        Assert.Equal(1, _w.Logged("destroy broke"));
    }

    [Fact]
    public void AManagerDestroyedBeforeItWasEverActiveStillTellsItsComponents()
    {
        _w.Run(Recorder);
        var go = new SceneObject("never");
        go.SetActive(false);
        _w.Lua.SetGlobal("go", go);
        _w.Run("CLuaComponentMgr.Create(go, {}):AddLuaComponent(4, make('quiet'))");
        EngineObject.Destroy(go);
        // Destroy takes effect in a later frame step, not at the call. Awake never ran, so
        // OnDestroy arrives without an Awake, OnEnable or OnDisable before it.
        _w.Player.StepFrames(2);
        Assert.Equal(["OnDestroy quiet"], _w.TakeCalls());
    }

    [Fact]
    public void TheLookupsInChildrenWalkTheManagersDepthFirst()
    {
        _w.Run(Recorder);
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        _w.Lua.SetGlobal("root", root);
        _w.Lua.SetGlobal("child", child);
        _w.Lua.SetGlobal("hidden", hidden);
        // The root manager is created last and holds no components, so what it returns must come
        // from walking the hierarchy at the time of the call.
        _w.Run(@"CLuaComponentMgr.Create(child, {}):AddLuaComponent(5, make('c'))
            CLuaComponentMgr.Create(hidden, {}):AddLuaComponent(5, make('h'))
            rootMgr = CLuaComponentMgr.Create(root, {})");
        Assert.Equal("c", _w.Run("return rootMgr:GetLuaComponentInChildren(5, false).name"));
        // The flag decides whether inactive objects count: false leaves out 'hidden' and gives one
        // match, true gives two. The order "c h" below follows the order in which the children
        // were attached.
        Assert.Equal(1.0, _w.Run("return #rootMgr:GetLuaComponentsInChildren(5, false)"));
        Assert.Equal(2.0, _w.Run("return #rootMgr:GetLuaComponentsInChildren(5, true)"));
        Assert.Equal("c h", _w.Run("local r = rootMgr:GetLuaComponentsInChildren(0, true) return r[1].name .. ' ' .. r[2].name"));
        Assert.Equal(true, _w.Run("return rootMgr:GetLuaComponentInChildrenSelf(6, true) == nil"));
    }

    [Fact]
    public void EveryReferenceAComponentHoldsIsReleasedWhenItGoes()
    {
        _w.Run(Recorder + @"
            function bind_all(go, i)
                local mgr = CLuaComponentMgr.Create(go, { })
                mgr:AddLuaComponent(1, make('a' .. i))
                mgr:AddLuaComponent(2, make('b' .. i))
                CLuaEventCom.Create(go, { OnClipStart = function() end })
                go:AddComponent(typeof(LuaBehaviour)):SetTable({ Ping = function() end })
            end");
        // This handle is itself a registry reference. It is taken before the baseline and held to
        // the end, so it cancels out in the comparisons.
        using var bindAll = _w.Lua.GetFunction("bind_all")!;
        // The binding's own one-time caches (type objects and the like) are made by a first object.
        var warm = new SceneObject("warm");
        bindAll.Invoke(warm, -1);
        EngineObject.DestroyImmediate(warm);
        // The baseline must be read after the warm-up object is gone, otherwise references the
        // binding keeps for good would look like leaks.
        int before = _w.RegistryRefs();
        // The second round is held to the same baseline, so references that pile up with repeated
        // use would show as well.
        for (int round = 0; round < 2; round++)
        {
            var gos = new List<SceneObject>();
            for (int i = 0; i < 1000; i++)
            {
                var go = new SceneObject("c" + i);
                if (i % 4 == 0) go.SetActive(false);   // some are destroyed before they were ever active
                bindAll.Invoke(go, i);
                // Sending one event and one dispatch makes the components look up and cache their
                // functions, so those references are part of the release check too.
                go.GetComponent<CLuaEventCom>()!.OnEvent("OnClipStart", 0, []);
                go.GetComponent<LuaBehaviour>()!.DispatchLuaEvent("Ping");
                gos.Add(go);
            }
            // Each object is handed five tables: the manager's, two components', the event table
            // and the behaviour's. A thousand objects must therefore hold more than 5000
            // references, which proves that the later return to the baseline means something.
            Assert.True(_w.RegistryRefs() > before + 5000);
            foreach (var go in gos) EngineObject.Destroy(go);
            // Destroy is deferred, so frames have to run before the references can be counted.
            // TakeCalls then only discards the recorded notices.
            _w.Player.StepFrames(2);
            _w.TakeCalls();
            Assert.Equal(before, _w.RegistryRefs());
        }
    }

    [Fact]
    public void ADelegateReboundToANewTableReleasesTheOldOne()
    {
        var go = new SceneObject("d");
        int before = _w.RegistryRefs();
        var d = LuaBehaviourDelegate.Create<LuaBehaviourDelegate>(go, _w.Table("return { n = 1 }"));
        LuaBehaviourDelegate.Create<LuaBehaviourDelegate>(go, _w.Table("return { n = 2 }"));
        // Two tables were bound but the count rises by one, so the second Create released the
        // first table.
        Assert.Equal(before + 1, _w.RegistryRefs());
        Assert.Equal(2.0, LuaBehaviourDelegate.TryGet<LuaBehaviourDelegate>(go)!["n"]);
        _w.Lua.SetGlobal("d", d);
        // Reads the table through both the method and the property: 2 + 2 - 2 gives 2 only if both
        // see the new one.
        Assert.Equal(2.0, _w.Run("return d:GetTable().n + d.table.n - 2"));
        EngineObject.DestroyImmediate(go);
        Assert.Equal(before, _w.RegistryRefs());
    }

    [Fact]
    public void DisposeLuaDelegateReleasesADelegateMadeFromALuaFunctionOnly()
    {
        using var f = (LuaFunction)_w.Run("return function() note('called') end")!;
        var fromLua = LuaDelegate.Create<Action>(f);
        Action plain = () => { };
        // Disposing a delegate that has no Lua function behind it must simply pass. The one made
        // by LuaDelegate.Create has a LuaDelegate as its Target, and that object's function must
        // be dead afterwards.
        ToLuaUtils.DisposeLuaDelegate(plain);
        ToLuaUtils.DisposeLuaDelegate(fromLua);
        Assert.False(((LuaDelegate)fromLua.Target!).Function.IsAlive);
    }
}

/// <summary>A Lua function used as a UI listener: its error reaches the log with the Lua traceback.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class LuaListenerErrorTests : IDisposable
{
    readonly LuaWorld _w = new();
    readonly List<string> _traces = new();
    readonly EngineLog.MessageHandler _onLog;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the constructor replaces it, and Dispose can put it back.
    /// </summary>
    readonly Func<Exception, string?>? _saved = EngineLog.ScriptTrace;

    public LuaListenerErrorTests()
    {
        _onLog = (msg, trace, kind) => { if (kind == LogKind.Exception) _traces.Add(msg + "\n" + trace); };
        EngineLog.MessageReceived += _onLog;
        // Supplies the Lua traceback as the trace text for a LuaException and null for other
        // exceptions. The handler above receives that text, which the test searches.
        EngineLog.ScriptTrace = e => e is LuaBinding.LuaException le ? le.LuaStackTrace : null;
    }

    public void Dispose()
    {
        // EngineLog is static, so a handler or hook left in place would keep acting in later
        // tests.
        EngineLog.MessageReceived -= _onLog;
        EngineLog.ScriptTrace = _saved;
        _w.Dispose();
    }

    [Fact]
    public void AFailingClickListenerIsLoggedWithItsTracebackAndTheNextListenerStillRuns()
    {
        var go = SceneObject.CreateUI("button");
        _w.Lua.SetGlobal("go", go);
        _w.Run(@"local b = go:AddComponent(typeof(Button))
            local function broken() error('click broke') end
            b.OnClick:AddListener(broken)
            b.OnClick:AddListener(function() note('second') end)");
        // The failing listener is registered first, so "second" can only appear if Invoke goes on
        // after the error. The error is logged exactly once and does not reach this caller.
        go.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["second"], _w.TakeCalls());
        var logged = Assert.Single(_traces);
        Assert.Contains("click broke", logged);
        Assert.Contains("stack traceback", logged);
    }
}
