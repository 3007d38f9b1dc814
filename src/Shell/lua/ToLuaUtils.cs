using LuaBinding;

namespace Shell.Lua;

/// <summary>Helpers of the Lua side: the release of references that components and delegates hold.</summary>
[LuaExport]
public static partial class ToLuaUtils
{
    [LuaHide]
    public static void SafeDispose(ref LuaFunction? func)
    {
        if (func is null) return;
        func.Dispose();
        func = null;
    }

    [LuaHide]
    public static void SafeDispose(ref LuaTable? table)
    {
        if (table is null) return;
        table.Dispose();
        table = null;
    }

    /// <summary>Releases the Lua function behind a delegate made from one; any other delegate is left alone.</summary>
    public static void DisposeLuaDelegate(Delegate? d) => LuaDelegate.Release(d);
}
