/*
 * Supplies the recording helpers for the engine tests: a behaviour that writes its callbacks to a
 * list and a listener that gathers engine log messages. A test attaches the list, directly or
 * through a sink, sets hook actions where it needs side effects, steps the world and compares the
 * list with the expected order.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Records every lifecycle callback as "name.Callback" into a shared log.</summary>
public class Probe : Behaviour
{
    public List<string>? Log;
    /// <summary>Shared by reference, also with clones (a list field would be copied).</summary>
    public LogSink? Sink;
    public string Tag = "";
    /// <summary>
    /// Hooks run after the callback has been recorded, so anything a hook triggers is listed behind
    /// it, and a hook that throws does not lose the entry.
    /// </summary>
    public Action<Probe>? OnAwakeDo, OnEnableDo, OnStartDo, OnUpdateDo, OnLateDo, OnDisableDo, OnDestroyDo;

    string Id => Tag.Length > 0 ? Tag : Name;
    /// <summary>
    /// Log wins over Sink; with neither set the entry is dropped, which is why callbacks that run
    /// before the list is attached leave no trace.
    /// </summary>
    void Rec(string what) => (Log ?? Sink?.Lines)?.Add($"{Id}.{what}");

    public override void Awake() { Rec("Awake"); OnAwakeDo?.Invoke(this); }
    public override void OnEnable() { Rec("OnEnable"); OnEnableDo?.Invoke(this); }
    public override void Start() { Rec("Start"); OnStartDo?.Invoke(this); }
    public override void Update() { Rec("Update"); OnUpdateDo?.Invoke(this); }
    public override void LateUpdate() { Rec("LateUpdate"); OnLateDo?.Invoke(this); }
    public override void FixedUpdate() => Rec("FixedUpdate");
    public override void OnDisable() { Rec("OnDisable"); OnDisableDo?.Invoke(this); }
    public override void OnDestroy() { Rec("OnDestroy"); OnDestroyDo?.Invoke(this); }
    public override void OnApplicationQuit() => Rec("Quit");
    public override void OnApplicationFocus(bool focused) => Rec("Focus:" + focused);
    public override void OnApplicationPause(bool paused) => Rec("Pause:" + paused);
}

public sealed class LogSink(List<string> lines)
{
    public readonly List<string> Lines = lines;
}

/// <summary>Collects engine log messages for the life of a test.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string message, string stack, LogKind kind)> Messages = new();

    public LogCapture()
    {
        // Echo and the event are static engine state, so Dispose must undo both or later tests
        // would run with this listener.
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    /// <summary>
    /// The lock keeps the list intact if messages arrive from more than one thread.
    /// </summary>
    void OnMessage(string m, string s, LogKind k) { lock (Messages) Messages.Add((m, s, k)); }

    /// <summary>
    /// The filter is lazy and reads Messages when enumerated, so copy the result if it must stay
    /// fixed while the world keeps running.
    /// </summary>
    public IEnumerable<(string message, string stack, LogKind kind)> OfKind(LogKind k) => Messages.Where(m => m.kind == k);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.EchoToConsole = true;
    }
}
