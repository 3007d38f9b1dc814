namespace Shell.Tests.Lua;

/// <summary>Components added to an object that never became active still get their destroy handler.</summary>
public sealed class DestroyNotifyTests : IDisposable
{
    readonly LuaWorld _w = new();

    public void Dispose() => _w.Dispose();

    sealed class Probe : DestroyNotifyBehaviour
    {
        public int Destroyed;
        public Action? OnDestroyed;
        protected override void OnDestroyHandler() { Destroyed++; OnDestroyed?.Invoke(); }
    }

    static SceneObject Inactive(string name)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void A_component_of_an_object_destroyed_before_activation_gets_one_destroy_in_the_next_check()
    {
        var a = Inactive("a");
        var b = Inactive("b");
        var pa = DestroyNotifyMgr.GetBehaviour<Probe>(a);
        var pb = DestroyNotifyMgr.GetBehaviour<Probe>(b);
        Assert.Same(pa, DestroyNotifyMgr.GetBehaviour<Probe>(a));
        Assert.False(pa.HasAwaked());
        Assert.Equal(2, DestroyNotifyMgr.instance.Count);

        // Both in one frame, whatever their positions.
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        _w.Player.Step();
        Assert.Equal(0, pa.Destroyed + pb.Destroyed);   // the objects go at the end of that frame
        _w.Player.Step();
        Assert.Equal((1, 1), (pa.Destroyed, pb.Destroyed));
        Assert.Equal(0, DestroyNotifyMgr.instance.Count);
        _w.Player.StepFrames(3);
        Assert.Equal((1, 1), (pa.Destroyed, pb.Destroyed));
    }

    [Fact]
    public void Activation_unregisters_and_the_real_destroy_runs_once_and_an_active_object_is_never_registered()
    {
        var go = Inactive("later");
        var p = DestroyNotifyMgr.GetBehaviour<Probe>(go);
        Assert.True(DestroyNotifyMgr.instance.IsRegistered(p));
        go.SetActive(true);
        Assert.True(p.HasAwaked());
        Assert.False(DestroyNotifyMgr.instance.IsRegistered(p));
        EngineObject.Destroy(go);
        _w.Player.StepFrames(3);
        Assert.Equal(1, p.Destroyed);

        var active = new SceneObject("active");
        var q = DestroyNotifyMgr.GetBehaviour<Probe>(active);
        Assert.False(DestroyNotifyMgr.instance.IsRegistered(q));
    }

    [Fact]
    public void Removing_the_middle_of_three_keeps_the_others_at_their_right_places()
    {
        var mgr = DestroyNotifyMgr.instance;
        var gos = new[] { Inactive("0"), Inactive("1"), Inactive("2") };
        var ps = gos.Select(g => g.AddComponent<Probe>()).ToArray();
        foreach (var (g, p) in gos.Zip(ps)) mgr.AddListener(g, p);
        mgr.AddListener(gos[0], ps[0]);   // once only
        Assert.Equal(3, mgr.Count);
        Assert.True(mgr.RemoveListener(ps[1]));
        Assert.False(mgr.RemoveListener(ps[1]));
        Assert.True(mgr.RemoveListener(ps[2]));
        Assert.True(mgr.RemoveListener(ps[0]));
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void A_destroy_handler_that_fails_is_not_run_again_and_the_check_goes_on()
    {
        var a = Inactive("a");
        var b = Inactive("b");
        var pa = DestroyNotifyMgr.GetBehaviour<Probe>(a);
        var pb = DestroyNotifyMgr.GetBehaviour<Probe>(b);
        pa.OnDestroyed = () => throw new InvalidOperationException("broken handler");
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        _w.Player.StepFrames(4);
        Assert.Equal((1, 1), (pa.Destroyed, pb.Destroyed));
        Assert.True(_w.Logged("broken handler") == 1, string.Join("\n", _w.Log));
    }

    [Fact]
    public void While_quitting_nothing_is_registered_or_removed()
    {
        var go = Inactive("q");
        var p = DestroyNotifyMgr.GetBehaviour<Probe>(go);
        ApplicationQuitDetector.Init();
        EngineObject.DestroyImmediate(SceneObject.Find("_ApplicationQuitDetector"));   // its disable marks the quit
        Assert.True(ApplicationQuitDetector.CheckHasQuited());
        var other = Inactive("r");
        var q = DestroyNotifyMgr.GetBehaviour<Probe>(other);
        p.RemoveFakeDestroyNotify();
        Assert.False(DestroyNotifyMgr.instance.IsRegistered(q));
        Assert.True(DestroyNotifyMgr.instance.IsRegistered(p));
    }
}
