/*
 * Exercises the visual helpers that Lua scripts call: tweens, subtree effects, animator filters,
 * particle settings and timeline walking. Tests build objects in C#, mostly under the shared root,
 * hand them to Lua as globals, run a script and then read the result on either side. Time moves
 * only through Frames, so tween results depend on the number of frames stepped. Logged exceptions
 * are collected in _exceptions, because a failing tween callback is reported there and not thrown
 * into the test.
 */
using LuaBinding;

namespace Shell.Tests.Lua;

/// <summary>Tweens, effects over a subtree, animator and particle settings and timeline walking, from real Lua.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class EffectHelperTests : IDisposable
{
    readonly LuaWorld _w = new();
    readonly List<string> _exceptions = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate it added; the event is static and
    /// would otherwise keep this test's handler.
    /// </summary>
    readonly EngineLog.MessageHandler _onLog;
    readonly SceneObject _root = new("fx");

    public EffectHelperTests()
    {
        // The lock covers messages logged from another thread.
        _onLog = (msg, _, kind) => { if (kind == LogKind.Exception) lock (_exceptions) _exceptions.Add(msg); };
        EngineLog.MessageReceived += _onLog;
        _w.Lua.SetGlobal("root", _root);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        // The root goes while the Lua world still exists, since scripts hold references to it and
        // to its components.
        EngineObject.DestroyImmediate(_root);
        _w.Dispose();
    }

    object? Run(string code) => _w.Run(code);

    /// <summary>
    /// Each frame is 0.1 s, so n frames move the tweens by n / 10 seconds.
    /// </summary>
    void Frames(int n) => _w.Player.StepFrames(n, 0.1);

    [Fact]
    public void ALuaCallbackTweenWithItsFluentSettersAndAFailingOneThatStopsAlone()
    {
        // The first tween needs 0.2 s of delay and 1 s of run, so the 15 frames (1.5 s) below
        // finish it. The second throws once its value passes 0.25, and the third shows that its
        // neighbours carry on.
        Run(@"values = {}
            done = false
            local t = root.Transform
            tw = t:DOSomeThing(0, 10, 1, function(v) values[#values + 1] = v end)
            tw:SetEase(Ease.Linear):SetDelay(0.2):OnComplete(function() done = true end)
            bad = t:DOSomeThing(0, 1, 1, function(v) if v > 0.25 then error('step broke') end end)
            other = 0
            t:DOSomeThing(5, 6, 1, function(v) other = v end)");
        Assert.Same(_root.Transform, _w.Run("return tw.Target"));
        Frames(15);
        Assert.Equal(true, Run("return done"));
        Assert.Equal(10.0, Run("return values[#values]"));
        Assert.Equal(0.0, Run("return values[1]"));   // the delay holds the start value
        Assert.Equal(6.0, Run("return other"));
        Assert.Equal(false, Run("return bad.IsActive"));
        // A single entry proves that the failing tween stopped at its first error; if it had gone
        // on, each later frame would log another.
        var logged = Assert.Single(_exceptions);
        Assert.Contains("step broke", logged);
    }

    [Fact]
    public void SpriteOutlineSkeletonAndMaterialTweens()
    {
        var sp = _root.AddComponent<SpriteRenderer>();
        var outline = _root.AddComponent<WhiteOutline>();
        // The outline gets a material of its own because the tween must change both the
        // component's colour and the material's, and both are checked.
        outline.material = new Material(Shader.Default);
        // An empty skeleton is enough, since only its colour is tweened.
        var skeleton = new Skeleton(new SkeletonData("s", "", [], [], [], []));
        var mat = new Material(Shader.Default);
        _w.Lua.SetGlobal("sp", sp);
        _w.Lua.SetGlobal("outline", outline);
        _w.Lua.SetGlobal("skeleton", skeleton);
        _w.Lua.SetGlobal("mat", mat);
        Run(@"sp:SetColorR(0.5) sp:DOAlpha(0, 0.5) sp:DOColorR(1, 0.5)
            outline:DOColor(Color(1, 0, 0, 1), 0.5)
            ToLuaExtensions.DOColor(skeleton, Color(0, 1, 0, 0.5), 0.5)
            mat:DODissolve(0.2, 1, 0.5)");
        Assert.Equal(0.2f, mat.GetFloat("_NoiseLimit"), 4);   // at once, before the first step
        // 0.8 s, past the 0.5 s that each tween lasts.
        Frames(8);
        Assert.Equal("0 1", Run("return ToLuaUtils.GetSpriteAlpha(sp) .. ' ' .. sp:GetColorR()"));
        Assert.Equal(new Color(1, 0, 0, 1), outline.color);
        Assert.Equal(new Color(1, 0, 0, 1), outline.material.Color);
        Assert.Equal((0f, 1f, 0f, 0.5f), (skeleton.R, skeleton.G, skeleton.B, skeleton.A));
        Assert.Equal(1f, mat.GetFloat("_NoiseLimit"), 4);
        Assert.Empty(_exceptions);
    }

    [Fact]
    public void DissolvesAndFadesOverASubtree()
    {
        // The shader has to be registered under the helper's name before the dissolve, and the
        // check below expects this very object on the material.
        var shader = new Shader(ToLuaUtils.DissolveShaderName);
        ShaderManager.instance.PutShader(ToLuaUtils.DissolveShaderName, shader);
        var a = new SceneObject("a", _root.Transform).AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden", _root.Transform);
        var b = hidden.AddComponent<SpriteRenderer>();
        // One active and one inactive sprite separate the two rules: the material list takes
        // active renderers only, while the fade takes both.
        hidden.SetActive(false);
        Run(@"ToLuaUtils.DissolveGameObject(root, 0.5, nil, 0)
            mats = ToLuaUtils.GetGameObjectMaterials(root)
            seq = Tweening.Sequence()
            ToLuaUtils.DOSpriteChildrenAlpha(root, 0.25, 0.5, seq, 0.1)");
        // Lua numbers come back as doubles, hence 1.0 for a count.
        Assert.Equal(1.0, Run("return mats.Count"));   // active renderers only
        Assert.Same(shader, a.Material.Shader);
        Assert.Equal(0f, a.Material.GetFloat("_NoiseLimit"));
        Assert.Equal(2.0, Run("return seq.PartCount"));   // inactive sprites fade too
        Frames(10);
        Assert.Equal(1f, a.Material.GetFloat("_NoiseLimit"), 4);
        Assert.Equal((0.25f, 0.25f), (a.Color.A, b.Color.A));
    }

    [Fact]
    public void AnimatorsWithATriggerAreFilteredInArrayOrderAndNoneWhenNothingMatches()
    {
        // Builds an animator under the root whose controller has one layer and just the given
        // parameters.
        Animator Make(string name, params (string, AnimatorControllerParameterType)[] ps)
        {
            var c = new AnimatorController();
            c.AddLayer("base");
            foreach (var (n, t) in ps) c.AddParameter(n, t);
            var a = new SceneObject(name, _root.Transform).AddComponent<Animator>();
            a.RuntimeAnimatorController = c;
            return a;
        }
        var first = Make("first", ("hit", AnimatorControllerParameterType.Trigger));
        var boolean = Make("bool", ("hit", AnimatorControllerParameterType.Bool));
        var empty = Make("empty");
        var second = Make("second", ("run", AnimatorControllerParameterType.Float), ("hit", AnimatorControllerParameterType.Trigger));
        // The transform comes first and belongs to the object of second. It is no animator, so it
        // must be skipped; if it were resolved to its animator, second would lead the result. The
        // bool named hit and the controller without parameters must drop out too.
        _w.Lua.SetGlobal("arr", new Component[] { second.Transform, first, boolean, empty, second });
        Assert.Equal("first second", Run(@"local l = ToLuaUtils.FilterAnimatorWithTrigger(arr, 'hit')
            return l[0].SceneObject.Name .. ' ' .. l[1].SceneObject.Name"));
        Assert.Equal(2.0, Run("return ToLuaUtils.FilterAnimatorWithTrigger(arr, 'hit').Count"));
        // No match gives nil and not an empty list, so scripts must test for nil before they index
        // the result.
        Assert.Equal(true, Run("return ToLuaUtils.FilterAnimatorWithTrigger(arr, 'jump') == nil"));

        // From here on first is inactive, so the checks also show that both setters reach inactive
        // objects. The mode is passed as a number, and 1 arrives as AnimatePhysics.
        first.SceneObject.SetActive(false);
        Run("ToLuaUtils.SetAnimatorUpdateMode(root.Transform, 1)");
        Assert.All(new[] { first, boolean, empty, second }, a => Assert.Equal(AnimatorUpdateMode.AnimatePhysics, a.UpdateMode));
        // Placed below the inactive animator to show that particle systems deeper in the subtree
        // are reached as well.
        var ps = new SceneObject("ps", first.Transform).AddComponent<ParticleSystem>();
        Run("ToLuaUtils.SetSfxIgnoreTimeScale(root)");
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, first.UpdateMode);
        Assert.True(ps.Main.UseUnscaledTime);
    }

    [Fact]
    public void GravityScalingDoesNotCompoundAndSpriteFramesJumpOnlyForLoops()
    {
        var ps = _root.AddComponent<ParticleSystem>();
        _w.Lua.SetGlobal("ps", ps);
        _w.Lua.SetGlobal("g", new MinMaxCurve(1, 3));
        // Each call scales the curve passed in and not the system's current one: 1 to 3 times 2
        // stays 2 to 6 after the second call, where compounding would give 4 to 12.
        Run("ToLuaUtils.SetPSGravityModifierScale(ps, g, 2) ToLuaUtils.SetPSGravityModifierScale(ps, g, 2)");
        var m = ps.Main.GravityModifier;
        Assert.Equal((2f, 6f, ParticleSystemCurveMode.TwoConstants), (m.ConstantMin, m.ConstantMax, m.Mode));

        var frames = Enumerable.Range(0, 8).Select(i => Sprite.Create(new Texture2D(1, 1), "f" + i)).ToArray();
        var anim = new SceneObject("anim", _root.Transform).AddComponent<SpriteAnimator>();
        _w.Lua.SetGlobal("anim", anim);
        Run("ToLuaUtils.AnimatorRandomFrame(anim) ToLuaUtils.AnimatorRandomFrameIfLoop(anim)");   // no current clip: nothing
        Assert.Null(anim.CurrentClip);
        anim.Play(new SpriteAnimationClip("once", frames, 10, SpriteWrapMode.Once));
        var seen = new HashSet<int>();
        // A clip that plays once must stay on frame 0 through all 40 calls.
        for (int i = 0; i < 40; i++) { Run("ToLuaUtils.AnimatorRandomFrameIfLoop(anim)"); seen.Add(anim.CurrentFrame); }
        Assert.Equal([0], seen);
        anim.Play(new SpriteAnimationClip("loop", frames, 10, SpriteWrapMode.Loop));
        // The frame is random, so 200 draws are made to see all 8 frames; the chance of missing
        // one is far below one in a billion.
        for (int i = 0; i < 200; i++) { Run("ToLuaUtils.AnimatorRandomFrameIfLoop(anim)"); seen.Add(anim.CurrentFrame); }
        Assert.Equal(8, seen.Count);
    }

    sealed class Shot : PlayableAsset { }

    [Fact]
    public void ATimelineIsWalkedFromLuaAndABindingThatIsNoTrackIsAnError()
    {
        var timeline = new TimelineAsset();
        var a = timeline.AddTrack<TrackAsset>("camera");
        a.AddClip(new Shot(), 0, 1, "wide");
        a.AddClip(new Shot(), 1, 2, "close");
        // A track without clips must still be listed, with an empty list of names.
        timeline.AddTrack<TrackAsset>("empty");
        _w.Lua.SetGlobal("timeline", timeline);
        // The walk follows the C# enumerator order: Enumerator_Next has to return true before each
        // read of the current item, in the outer loop and in the inner one.
        Assert.Equal("camera:wide,close; empty:;", Run(@"local out = {}
            local it = ToLuaTimelineUtils.OutputBinding_GetEnumerator(timeline.Outputs)
            while ToLuaTimelineUtils.Enumerator_Next(it) do
                local b = ToLuaTimelineUtils.OutputBinding_Current(it)
                local names = {}
                local clips = ToLuaTimelineUtils.TrackClip_GetEnumerator(b)
                while ToLuaTimelineUtils.Enumerator_Next(clips) do names[#names + 1] = ToLuaTimelineUtils.TrackClip_Current(clips).DisplayName end
                out[#out + 1] = b.StreamName .. ':' .. table.concat(names, ',') .. ';'
            end
            return table.concat(out, ' ')"));
        _w.Lua.SetGlobal("notrack", new PlayableBinding("x", DataStreamType.None, "text", null));
        // pcall turns the C# exception into false and a message, so the test can read the text
        // instead of failing in Run.
        var r = (string)Run("local ok, e = pcall(ToLuaTimelineUtils.TrackClip_GetEnumerator, notrack) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false ", r);
        Assert.Contains("no track", r);
    }

    [Fact]
    public void EditorBehavioursFreezeAndBillboardsSwitchOverTheSubtreeInactiveIncluded()
    {
        var hidden = new SceneObject("hidden", _root.Transform);
        var frozen = hidden.AddComponent<CountingEditor>();
        var bb = hidden.AddComponent<IzBillboard>();
        // Switched off before the calls, so both helpers have to search inactive objects.
        hidden.SetActive(false);
        Run("ToLuaUtils.FreezeEditorBehaviours(root) ToLuaUtils.SetIzBillboardActive(root, false)");
        Assert.Equal(1, frozen.Frozen);
        Assert.False(bb.Enabled);
    }

    /// <summary>
    /// Counts the calls, so the test can tell one freeze from a repeated one.
    /// </summary>
    sealed class CountingEditor : EditorBehaviourBase
    {
        public int Frozen;
        public override void Freeze() => Frozen++;
    }
}
