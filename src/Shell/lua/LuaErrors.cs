using LuaBinding;

namespace Shell.Lua;

/// <summary>Logs a failure of a call into Lua with its Lua traceback, so that the shell can go on.</summary>
public static class LuaErrors
{
    public static void Log(string where, Exception e)
    {
        if (e is LuaException le)
            Logger.Error("{0}: {1}\n{2}", where, le.Message, le.LuaStackTrace);
        else
            Logger.Error(where + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
    }
}
