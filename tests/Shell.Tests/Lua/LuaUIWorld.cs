using System.Numerics;

namespace Shell.Tests.Lua;

/// <summary>
/// A Lua world with a screen-sized canvas, an event system fed by injected pointers and a 200×200 image
/// "btn" in the middle; engine exceptions (those the event system contains) are collected.
/// </summary>
public sealed class LuaUIWorld : IDisposable
{
    public readonly LuaWorld W = new();
    public readonly EventSystem Events;
    public readonly SceneObject Canvas;
    public readonly SceneObject Button;
    public readonly List<string> Exceptions = new();
    readonly EngineLog.MessageHandler _onLog;
    readonly IRenderer _savedRenderer = FrameRenderer.Renderer;

    /// <summary>The middle of the screen, where "btn" is.</summary>
    public static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    public LuaUIWorld()
    {
        UISystem.Reset();
        FrameRenderer.Renderer = new RecordingRenderer(540, 960);
        W.Player.Step();   // the screen takes the renderer's size
        _onLog = (msg, _, kind) => { if (kind == LogKind.Exception) lock (Exceptions) Exceptions.Add(msg); };
        EngineLog.MessageReceived += _onLog;
        Canvas = SceneObject.CreateUI("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        Button = Image(Canvas, "btn", Vector2.Zero, new Vector2(200, 200));
        Events = SceneObject.CreateUI("EventSystem").AddComponent<EventSystem>();
        Events.UseMouse = false;
        Events.UseTouches = false;
        W.Lua.SetGlobal("btn", Button);
        W.Lua.SetGlobal("canvas", Canvas);
        W.Run(@"
            function recorder(extra)
                local t = extra or {}
                for _, n in ipairs({ 'OnPointerDown', 'OnPointerUp', 'OnPointerClick', 'OnPointerEnter', 'OnPointerExit',
                        'OnPointerLongPress', 'OnInitializePotentialDrag', 'OnBeginDrag', 'OnDrag', 'OnEndDrag' }) do
                    t[n] = t[n] or function(self, e) note(n, e.PointerId) end
                end
                return t
            end");
    }

    public static SceneObject Image(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateUI(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>One pointer state, processed at once.</summary>
    public void Pointer(Vector2 at, bool down, int id = 0)
    {
        Events.InjectPointer(id, at, down);
        Events.Process();
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in frames of 0.1 s.</summary>
    public void Hold(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.1) W.Player.Step(0.1);
    }

    public List<string> TakeCalls() => W.TakeCalls();

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        if (EngineObject.IsAlive(Canvas)) EngineObject.DestroyImmediate(Canvas);
        if (EngineObject.IsAlive(Events.SceneObject)) EngineObject.DestroyImmediate(Events.SceneObject);
        W.Dispose();
        FrameRenderer.Renderer = _savedRenderer;
        UISystem.Reset();
    }
}
