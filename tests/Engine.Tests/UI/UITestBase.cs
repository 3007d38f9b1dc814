using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>UI and text tests share static state (canvas registry, screen size, the default font): run them one at a time.</summary>
[CollectionDefinition("UI", DisableParallelization = true)]
public class UICollection { }

[Collection("UI")]
public abstract class UITestBase : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    protected readonly List<(string message, LogKind kind)> Log = new();
    private readonly EngineLog.MessageHandler _handler;

    protected UITestBase()
    {
        UISystem.Reset();
        Screen.SetSize(1080, 1920);
        _handler = (m, _, k) => { lock (Log) Log.Add((m, k)); };
        EngineLog.MessageReceived += _handler;
        EngineLog.EchoToConsole = false;
    }

    public virtual void Dispose()
    {
        foreach (var r in _roots) if (EngineObject.IsAlive(r)) EngineObject.DestroyImmediate(r);
        EngineLog.MessageReceived -= _handler;
        UISystem.Reset();
        GC.SuppressFinalize(this);
    }

    protected SceneObject Root(string name)
    {
        var o = SceneObject.CreateUI(name);
        _roots.Add(o);
        return o;
    }

    /// <summary>A root canvas with a raycaster, the design size equal to the screen (scale 1).</summary>
    protected Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = Root(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    protected static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateUI(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>An image centred at <paramref name="pos"/> (from the parent's centre) of the given size.</summary>
    protected static Image NewImage(SceneObject parent, string name, Vector2 pos, Vector2 size, Color? color = null)
    {
        var o = Child(parent, name);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var img = o.AddComponent<Image>();
        if (color.HasValue) img.Color = color.Value;
        return img;
    }

    protected static DrawList Frame()
    {
        var list = new DrawList { MergeCommands = false };
        UISystem.Render(list);
        return list;
    }

    /// <summary>Centre of the screen in UI screen space plus an offset.</summary>
    protected static Vector2 Centre(float dx = 0, float dy = 0) => new(540 + dx, 960 + dy);
}
