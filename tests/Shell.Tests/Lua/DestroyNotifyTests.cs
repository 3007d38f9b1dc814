/*
 * Checks the registry that stands in for the destroy message on components whose object was never
 * activated. Inactive makes such objects and Probe counts the handler calls. GetBehaviour adds a
 * probe and registers it while its object is inactive; activation takes it out again. The registry
 * looks for destroyed objects as the player steps frames, so the tests step before they read the
 * counts.
 */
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
        /// <summary>
        /// Counts before calling OnDestroyed, so a callback that throws is still counted.
        /// </summary>
        protected override void OnDestroyHandler() { Destroyed++; OnDestroyed?.Invoke(); }
    }

    /// <summary>
    /// The object is switched off before any component is added, which keeps a probe from awaking.
    /// </summary>
    static SceneObject Inactive(string name)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void AComponentOfAnObjectDestroyedBeforeActivationGetsOneDestroyInTheNextCheck()
    {
        var a = Inactive("a");
        var b = Inactive("b");
        var pa = DestroyNotifyMgr.GetBehaviour<Probe>(a);
        var pb = DestroyNotifyMgr.GetBehaviour<Probe>(b);
        // A second request returns the same component and adds no entry, so the count below is 2
        // and not 3.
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
        // More frames show that a handled entry is not notified again.
        _w.Player.StepFrames(3);
        Assert.Equal((1, 1), (pa.Destroyed, pb.Destroyed));
    }

    [Fact]
    public void ActivationUnregistersAndTheRealDestroyRunsOnceAndAnActiveObjectIsNeverRegistered()
    {
        var go = Inactive("later");
        var p = DestroyNotifyMgr.GetBehaviour<Probe>(go);
        Assert.True(DestroyNotifyMgr.instance.IsRegistered(p));
        go.SetActive(true);
        Assert.True(p.HasAwaked());
        Assert.False(DestroyNotifyMgr.instance.IsRegistered(p));
        // The probe is awake and unregistered by now, so this destroy comes from the engine; a
        // leftover entry would make the count 2.
        EngineObject.Destroy(go);
        _w.Player.StepFrames(3);
        Assert.Equal(1, p.Destroyed);

        var active = new SceneObject("active");
        var q = DestroyNotifyMgr.GetBehaviour<Probe>(active);
        Assert.False(DestroyNotifyMgr.instance.IsRegistered(q));
    }

    [Fact]
    public void RemovingTheMiddleOfThreeKeepsTheOthersAtTheirRightPlaces()
    {
        var mgr = DestroyNotifyMgr.instance;
        var gos = new[] { Inactive("0"), Inactive("1"), Inactive("2") };
        // AddComponent is used directly so that the listeners are added by hand below.
        var ps = gos.Select(g => g.AddComponent<Probe>()).ToArray();
        foreach (var (g, p) in gos.Zip(ps)) mgr.AddListener(g, p);
        mgr.AddListener(gos[0], ps[0]);   // once only
        Assert.Equal(3, mgr.Count);
        // Taking out the middle one first tests the places of the rest: if the last one's place
        // were wrong afterwards, its own removal would return false.
        Assert.True(mgr.RemoveListener(ps[1]));
        Assert.False(mgr.RemoveListener(ps[1]));
        Assert.True(mgr.RemoveListener(ps[2]));
        Assert.True(mgr.RemoveListener(ps[0]));
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void ADestroyHandlerThatFailsIsNotRunAgainAndTheCheckGoesOn()
    {
        var a = Inactive("a");
        var b = Inactive("b");
        var pa = DestroyNotifyMgr.GetBehaviour<Probe>(a);
        var pb = DestroyNotifyMgr.GetBehaviour<Probe>(b);
        // Only a's handler throws; b must still be notified, and four frames must log the failure
        // just once.
        pa.OnDestroyed = () => throw new InvalidOperationException("broken handler");
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        _w.Player.StepFrames(4);
        Assert.Equal((1, 1), (pa.Destroyed, pb.Destroyed));
        Assert.True(_w.Logged("broken handler") == 1, string.Join("\n", _w.Log));
    }

    [Fact]
    public void WhileQuittingNothingIsRegisteredOrRemoved()
    {
        var go = Inactive("q");
        var p = DestroyNotifyMgr.GetBehaviour<Probe>(go);
        ApplicationQuitDetector.Init();
        EngineObject.DestroyImmediate(SceneObject.Find("_ApplicationQuitDetector"));   // its disable marks the quit
        Assert.True(ApplicationQuitDetector.CheckHasQuited());
        // After the quit mark, a new probe stays unregistered and the removal for p does nothing,
        // so p keeps the entry it got before.
        var other = Inactive("r");
        var q = DestroyNotifyMgr.GetBehaviour<Probe>(other);
        p.RemoveFakeDestroyNotify();
        Assert.False(DestroyNotifyMgr.instance.IsRegistered(q));
        Assert.True(DestroyNotifyMgr.instance.IsRegistered(p));
    }
}
