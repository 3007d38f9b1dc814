/*
 * Plays a controller's layers as state machines and writes the sampled clip curves into
 * components. Bind copies the parameters and builds a LayerRun per layer. Step then advances the
 * times, lets StepLayer finish or start transitions and send notices through Notify, and ends with
 * Apply, which samples the clips and tells the receivers. Stepping, Play, the layer queries and
 * the parameter calls bind first when the bound flag is false, and binding puts states and
 * parameters back to their defaults. The lists of layers and parameters are fixed at bind time,
 * while states and transitions are read live from the controller.
 */
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state per layer, transitions by
/// parameters and exit times (triggers are consumed by the transition they fire), cross-fades, the
/// state behaviours' enter, update and exit notices, and the clips' curves written into components.
/// Steps in its per-frame callback by scaled or unscaled time (<see cref="UpdateMode"/>).
/// </summary>
public class Animator : Behaviour
{
    AnimatorController? controller;
    LayerRun[] layers = [];
    readonly Dictionary<int, Param> parameters = new();
    AnimatorControllerParameter[] parameterList = [];
    /// <summary>
    /// False after a controller change or OnDisable; the next call that needs the layers then
    /// binds, discarding parameter values and state times. A parameter set while disabled therefore
    /// lasts only until OnEnable binds again.
    /// </summary>
    bool bound;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public float Speed { get; set; } = 1;

    /// <summary>The state machines; setting one starts every layer in its default state.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            // Assigning the same controller restarts it too. When not active, binding waits for
            // OnEnable or the first call that needs the layers.
            bound = false;
            if (IsActiveAndEnabled) Bind();
        }
    }

    public AnimatorControllerParameter[] Parameters => parameterList;
    public int ParameterCount => parameterList.Length;
    /// <summary>
    /// Reads the last bind's layers without binding, so it is 0 before the first one.
    /// </summary>
    public int LayerCount => layers.Length;
    public bool HasBoundPlayables => bound && layers.Length > 0;

    /// <summary>The 32-bit hash of a state or parameter name (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(name)));

    public override void OnEnable()
    {
        // A re-enabled animator starts over from its default states, as a freshly shown effect should.
        Bind();
    }

    public override void OnDisable() => bound = false;

    public override void Update()
    {
        // This mode steps in FixedUpdate; without the return it would advance in both callbacks.
        if (UpdateMode == AnimatorUpdateMode.AnimatePhysics) return;
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    public override void FixedUpdate()
    {
        if (UpdateMode == AnimatorUpdateMode.AnimatePhysics) Step(Time.FixedDeltaTime);
    }

    void Bind()
    {
        parameters.Clear();
        if (controller == null)
        {
            layers = [];
            parameterList = [];
            bound = true;
            return;
        }
        parameterList = controller.Parameters.ToArray();
        // Of two parameters with the same hash the later one supplies the running value, though
        // parameterList keeps both.
        foreach (var p in parameterList)
            parameters[p.NameHash] = new Param(p.Type) { F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool };
        layers = new LayerRun[controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var def = controller.Layers[i];
            var run = new LayerRun(def);
            foreach (var s in def.States)
            {
                // The factories run at each bind, so fields a behaviour kept from an earlier run
                // are gone.
                var list = new StateMachineBehaviour[s.behaviourFactories.Count];
                for (int b = 0; b < list.Length; b++) list[b] = s.behaviourFactories[b]();
                run.behaviours[s] = list;
            }
            layers[i] = run;
        }
        // Set before the enter notices: a behaviour that sets a parameter or queries a layer in
        // OnStateEnter would otherwise call Bind again, without end. The layers are all built by
        // now, so it can reach any of them.
        bound = true;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].def.DefaultState is { } s) Enter(i, s, 0);
        }
        Apply();
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>).</summary>
    public void Step(float deltaTime)
    {
        if (!bound) Bind();
        float dt = deltaTime * Speed;
        for (int i = 0; i < layers.Length; i++) StepLayer(i, dt);
        Apply();
    }

    void StepLayer(int index, float dt)
    {
        var run = layers[index];
        // A layer without a default state stays idle until Play enters one.
        if (run.current == null) return;
        run.time += dt * run.current.Speed;
        if (run.next != null)
        {
            run.nextTime += dt * run.next.Speed;
            // The fade ignores the state speeds: at animator speed 1, a 0.5 s fade takes 0.5 s
            // however fast either state plays.
            run.fadeElapsed += dt;
            if (run.fadeElapsed >= run.fadeDuration) FinishTransition(index);
        }
        // No transition is tried during a fade, so conditions cannot interrupt one. A fade that
        // finished just above leaves next null, so the new state may move on within the same step.
        if (run.next == null) TryTransition(index);
        // Reads run.current after the transition: following an instant switch, the new state gets
        // its enter and update notices in one step.
        Notify(index, run.current, (b, info) => b.OnStateUpdate(this, info, index));
        if (run.next != null) Notify(index, run.next, (b, info) => b.OnStateUpdate(this, info, index));
    }

    void TryTransition(int index)
    {
        var run = layers[index];
        // Any-state transitions go before the state's own, and the first that holds in list order
        // wins. Those leading to the current state are skipped, or a condition that stays true
        // would restart it at every step.
        foreach (var t in run.def.AnyStateTransitions)
        {
            if (t.Destination != run.current && Holds(t, run)) { Take(index, t); return; }
        }
        foreach (var t in run.current!.Transitions)
        {
            if (Holds(t, run)) { Take(index, t); return; }
        }
    }

    bool Holds(AnimatorStateTransition t, LayerRun run)
    {
        // The time is not wrapped at loops: with a 2 s looping clip and ExitTime 0.75 the test
        // passes from 1.5 s onwards, in later passes as well.
        if (t.HasExitTime && Normalized(run.current!, run.time) < t.ExitTime) return false;
        // With neither an exit time nor a condition there is nothing to wait for, and the
        // transition is never taken.
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            if (!parameters.TryGetValue(StringToHash(c.Parameter), out var p)) return false;
            // Every condition must hold. Greater and Less are strict; for Int parameters Equals
            // and NotEqual drop the threshold's fraction, so 2.9 compares as 2.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Type is AnimatorControllerParameterType.Trigger or AnimatorControllerParameterType.Bool ? p.B : false,
                AnimatorConditionMode.IfNot => !p.B,
                AnimatorConditionMode.Greater => p.Type == AnimatorControllerParameterType.Int ? p.I > c.Threshold : p.F > c.Threshold,
                AnimatorConditionMode.Less => p.Type == AnimatorControllerParameterType.Int ? p.I < c.Threshold : p.F < c.Threshold,
                AnimatorConditionMode.Equals => p.I == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => p.I != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(int index, AnimatorStateTransition t)
    {
        // A trigger fires one transition: it is used up by the transition it let through.
        foreach (var c in t.Conditions)
        {
            // Cleared before any notice goes out, so a trigger that a behaviour sets in its exit
            // or enter notice stays set for a later transition.
            if (parameters.TryGetValue(StringToHash(c.Parameter), out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.B = false;
        }
        var run = layers[index];
        // Without a fade the old state exits before the new one enters; with a fade the new one
        // enters now and the old one exits in FinishTransition.
        if (t.Duration <= 0)
        {
            Exit(index, run.current!, run.time);
            Enter(index, t.Destination, 0);
            return;
        }
        // Set ahead of the enter notice, because Notify reports nextTime only for the state in
        // run.next and would otherwise pass the old state's time.
        run.next = t.Destination;
        run.nextTime = 0;
        run.fadeElapsed = 0;
        run.fadeDuration = t.Duration;
        Notify(index, t.Destination, (b, info) => b.OnStateEnter(this, info, index));
    }

    void FinishTransition(int index)
    {
        var run = layers[index];
        var old = run.current!;
        // Kept aside because the new state's time replaces it below, while the exit notice must
        // still report the old one. That notice comes after the swap, so a behaviour querying the
        // layer in it sees the new state.
        float oldTime = run.time;
        run.current = run.next;
        run.time = run.nextTime;
        run.next = null;
        Notify(index, old, oldTime, (b, info) => b.OnStateExit(this, info, index));
    }

    void Enter(int index, AnimatorState s, float time)
    {
        var run = layers[index];
        run.current = s;
        run.time = time;
        run.next = null;
        Notify(index, s, (b, info) => b.OnStateEnter(this, info, index));
    }

    void Exit(int index, AnimatorState s, float time) => Notify(index, s, time, (b, info) => b.OnStateExit(this, info, index));

    void Notify(int index, AnimatorState s, Action<StateMachineBehaviour, AnimatorStateInfo> call)
    {
        var run = layers[index];
        Notify(index, s, s == run.next ? run.nextTime : run.time, call);
    }

    void Notify(int index, AnimatorState s, float time, Action<StateMachineBehaviour, AnimatorStateInfo> call)
    {
        // Behaviours are made at bind, so a state added to the layer afterwards gets no notices
        // until the next one.
        if (!layers[index].behaviours.TryGetValue(s, out var list) || list.Length == 0) return;
        var info = Info(s, time);
        foreach (var b in list)
        {
            // A throwing behaviour is logged, and the others and the rest of the step still run.
            try { call(b, info); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Cannot divide by zero, since a state without a clip of positive length reports 1 s. At 5 s
    /// in a 2 s clip the result is 2.5, two passes and a half.
    /// </summary>
    static float Normalized(AnimatorState s, float time) => time / s.Length;

    static AnimatorStateInfo Info(AnimatorState s, float time) => new()
    {
        FullPathHash = s.FullPathHash,
        ShortNameHash = s.NameHash,
        Length = s.Length,
        Speed = s.Speed,
        Loop = s.Loop,
        NormalizedTime = Normalized(s, time),
    };

    // ---- state queries ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        return run.current == null ? default : Info(run.current, run.time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var run = Layer(layerIndex);
        return run.next == null ? default : Info(run.next, run.nextTime);
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex).next != null;

    public string GetLayerName(int layerIndex) => Layer(layerIndex).def.Name;

    /// <summary>The behaviours of type <typeparamref name="T"/> on the states of every layer.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        // Does not bind: empty before the first bind, and while disabled it can return the
        // previous run's behaviours.
        var found = new List<T>();
        foreach (var run in layers)
            foreach (var list in run.behaviours.Values)
                foreach (var b in list)
                    if (b is T t) found.Add(t);
        return found.ToArray();
    }

    LayerRun Layer(int index)
    {
        if (!bound) Bind();
        // As unsigned, a negative index becomes a huge number, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)layers.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"the animator has {layers.Length} layers");
        return layers[index];
    }

    /// <summary>
    /// Jumps to the state with <paramref name="stateHash"/> (short or full-path hash) at <paramref name="normalizedTime"/>
    /// (NaN keeps the time when it is the current state, else starts at 0); layer -1 is the first layer that has it.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NaN)
    {
        if (!bound) Bind();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = layers[i].def.States.Find(x => x.NameHash == stateHash || x.FullPathHash == stateHash);
            if (s == null) continue;
            var run = layers[i];
            // Turns passes into seconds: 0.5 on a 2 s clip starts at 1 s.
            float time = float.IsNaN(normalizedTime) ? (run.current == s ? run.time : 0) : normalizedTime * s.Length;
            // During a fade both states have been entered, so both get an exit notice before the
            // target enters, even if the target is one of them.
            if (run.next != null)
            {
                Exit(i, run.next, run.nextTime);
                run.next = null;
            }
            if (run.current != null) Exit(i, run.current, run.time);
            Enter(i, s, time);
            // Writes the new state's curves at once instead of at the next step.
            Apply();
            return;
        }
        // A layer number that does not exist also ends here, whereas the state queries throw.
        EngineLog.Warning($"Animator.Play: no state with hash {stateHash} on {Name}");
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN) => Play(StringToHash(stateName), layer, normalizedTime);

    // ---- parameters ----

    Param? Find(int hash, AnimatorControllerParameterType type, string what)
    {
        if (!bound) Bind();
        // A parameter of another type counts as missing: setters then change nothing and getters
        // return false or 0.
        if (parameters.TryGetValue(hash, out var p) && p.Type == type) return p;
        EngineLog.Warning($"Animator.{what}: {Name} has no {type} parameter with hash {hash}");
        return null;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { if (Find(id, AnimatorControllerParameterType.Trigger, "SetTrigger") is { } p) p.B = true; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { if (Find(id, AnimatorControllerParameterType.Trigger, "ResetTrigger") is { } p) p.B = false; }
    public void SetBool(string name, bool value) { if (Find(StringToHash(name), AnimatorControllerParameterType.Bool, "SetBool") is { } p) p.B = value; }
    public bool GetBool(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Bool, "GetBool")?.B ?? false;
    public void SetInteger(string name, int value) { if (Find(StringToHash(name), AnimatorControllerParameterType.Int, "SetInteger") is { } p) p.I = value; }
    public int GetInteger(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Int, "GetInteger")?.I ?? 0;
    public void SetFloat(string name, float value) { if (Find(StringToHash(name), AnimatorControllerParameterType.Float, "SetFloat") is { } p) p.F = value; }
    public float GetFloat(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Float, "GetFloat")?.F ?? 0;

    // ---- clips ----

    void Apply()
    {
        // Layers write in order, so on a shared member a later layer's current clip overwrites an
        // earlier one's.
        bool wrote = false;
        foreach (var run in layers)
        {
            if (run.current?.Clip is { Empty: false } clip)
            {
                // The |= runs Write for each layer; with || it would be skipped once an earlier
                // layer had written.
                wrote |= Write(clip, run.current, run.time, 1f);
                if (run.next?.Clip is { Empty: false } nextClip && run.fadeDuration > 0)
                    Write(nextClip, run.next, run.nextTime, Math.Clamp(run.fadeElapsed / run.fadeDuration, 0, 1), blend: true);
            }
        }
        if (!wrote) return;
        // Receivers are told once, after all layers have written.
        foreach (var c in SceneObject.GetComponents<IAnimatedPropertiesReceiver>())
        {
            try { c.OnDidApplyAnimationProperties(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    readonly Dictionary<AnimationClip.CurveBinding, (float value, bool set)> blendBase = new();

    bool Write(AnimationClip clip, AnimatorState s, float time, float weight, bool blend = false)
    {
        // Looping wraps and non-looping holds the end: 5 s in a 2 s clip samples at 1 s or 2 s.
        float t = clip.Length <= 0 ? 0 : s.Loop ? time % clip.Length : Math.Min(time, clip.Length);
        foreach (var binding in clip.curves)
        {
            // Looked up anew on each write, so a replaced object or component is picked up; a
            // missing one only skips its curve.
            var target = Resolve(binding);
            if (target == null) continue;
            float v = binding.Curve.Evaluate(t);
            if (blend && blendBase.TryGetValue(binding, out var from) && from.set) v = from.value + (v - from.value) * weight;
            try { binding.Write(target, v); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (!blend) blendBase[binding] = (v, true);
        }
        return true;
    }

    object? Resolve(AnimationClip.CurveBinding b)
    {
        var obj = b.Path.Length == 0 ? SceneObject : SceneObject.Transform.Find(b.Path)?.SceneObject;
        if (obj == null) return null;
        return b.ComponentType == typeof(Transform) ? obj.Transform : obj.GetComponent(b.ComponentType);
    }

    /// <summary>
    /// Must stay a class: callers change the instance they got from the dictionary, and a struct
    /// would change a copy. Bool and Trigger both use B.
    /// </summary>
    sealed class Param(AnimatorControllerParameterType type)
    {
        public readonly AnimatorControllerParameterType Type = type;
        public float F;
        public int I;
        public bool B;
    }

    /// <summary>
    /// One animator's progress through a layer; def belongs to the controller and is not changed
    /// here. While next is null no fade is running, and nextTime and the fade fields are stale.
    /// </summary>
    sealed class LayerRun(AnimatorControllerLayer def)
    {
        public readonly AnimatorControllerLayer def = def;
        public readonly Dictionary<AnimatorState, StateMachineBehaviour[]> behaviours = new();
        public AnimatorState? current, next;
        public float time, nextTime, fadeElapsed, fadeDuration;
    }
}
