using LuaBinding;

namespace Shell.Net;

/// <summary>
/// Lua's way to the game server. Until the connection exists, "Protocol.UplinkCall" checks its
/// method name and logs that nothing can be sent.
/// </summary>
public static class LuaRpcCall
{
    public const string LibraryName = "Protocol";

    public static void Register(LuaState state) => state.RegisterLibrary(LibraryName, ("UplinkCall", UplinkCall));

    static int UplinkCall(LuaState s, IntPtr L)
    {
        if (LuaMarshal.ArgCount(L) < 1) throw new LuaException("Protocol.UplinkCall: the method name is missing");
        string? name = LuaMarshal.ReadString(L, 1, "Protocol.UplinkCall: argument #1");
        Logger.Error("Protocol.UplinkCall {0}: no connection to the game server", name ?? "");
        return 0;
    }
}
