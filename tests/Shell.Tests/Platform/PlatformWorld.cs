using Shell.Tests.Lua;

namespace Shell.Tests.Platform;

/// <summary>
/// A Lua world with a fresh platform bridge for the identity under test: the bridge object, the Java
/// side's stand-ins, the plug-in registry and Lua's Java side are put back afterwards.
/// </summary>
public sealed class PlatformWorld : IDisposable
{
    public readonly LuaWorld W = new();
    readonly RuntimePlatform _savedPlatform = Application.Platform;
    readonly IJavaCalls _savedJava = LuaJavaUtils.Calls;

    public PlatformWorld(RuntimePlatform platform = RuntimePlatform.DesktopPlayer)
    {
        Reset();
        Application.Platform = platform;
    }

    /// <summary>The bridge for the identity; the Lua table "events" receives its events (each noted as name and arguments).</summary>
    public PlatformSDK Bridge()
    {
        var bridge = PlatformSDK.Instance;
        W.Run(@"events = {}
            setmetatable(events, { __index = function(t, name)
                if name:sub(1, 2) ~= 'On' then return nil end
                return function(self, ...) assert(self == events) note(name, select('#', ...), ...) end
            end })
            PlatformSDK.Instance:InitLuaObj(events)");
        return bridge;
    }

    public void Dispose()
    {
        Application.Platform = _savedPlatform;
        LuaJavaUtils.Calls = _savedJava;
        GameStart.DrainActions();
        Reset();
        W.Dispose();
    }

    static void Reset()
    {
        var go = SceneObject.Find(PlatformSDK.ObjectName);
        if (go != null) EngineObject.DestroyImmediate(go);
        PlatformSDK.ResetForTests();
        JavaBridge.ResetForTests();
        GamePlugin.ResetForTests();
        IOS_Bridge.ResetForTests();
    }
}
